/*
 * Turns the argument array into an immutable record. Parse starts from the defaults, walks the
 * arguments from left to right and swaps the record for a changed copy at each option, so a
 * repeated option overrides the earlier one, while --host-set values add up. It stops at the first
 * bad argument. A null result with an empty error text means that help was asked for; any other
 * text is a message for the user.
 */
using System.Globalization;

namespace Quillfen.App;

/// <summary>The command line of the program.</summary>
public sealed record Options
{
    public string PackageDir { get; init; } = "";
    public string DataDir { get; init; } = "";
    public bool Headless { get; init; }
    /// <summary>
    /// -1 means that no --frames was given; the parser itself accepts only 0 and above.
    /// </summary>
    public int Frames { get; init; } = -1;
    public string? Screenshot { get; init; }
    public bool Host { get; init; }
    public string? HostSettingsFile { get; init; }
    /// <summary>
    /// Raw KEY=VALUE texts in the order given; repeated keys are all kept.
    /// </summary>
    public IReadOnlyList<string> HostSettings { get; init; } = Array.Empty<string>();
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>
    /// The defaults named here are plain text, so they must be changed together with the initial
    /// values above and those in Parse.
    /// </summary>
    public const string Usage = """
        usage: quillfen [options]
          --package DIR     read-only package folder (default: the sample package beside the program)
          --data DIR        persistent data folder (default: $XDG_DATA_HOME/quillfen)
          --headless        run without a window
          --frames N        stop after N frames
          --screenshot FILE write a PNG of the last frame (needs the window)
          --host            run with the desktop host instead of guest mode
          --host-settings FILE  the desktop host's JSON settings (default: host.json in the data folder)
          --host-set KEY=VALUE  one desktop host setting, e.g. env.userId=10086 or replyDelayMs=50
          --size WxH        window size (default 540x960)
        """;

    /// <summary>Parses the arguments; returns null with an error text for bad ones.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        error = null;
        string baseDir = AppContext.BaseDirectory;
        // With the program in /opt/q/bin the package folder becomes /opt/q/package. An unset or
        // empty XDG_DATA_HOME leads to .local/share/quillfen under the user's home.
        var o = new Options
        {
            PackageDir = Path.GetFullPath(Path.Combine(baseDir, "..", "package")),
            DataDir = Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "quillfen"),
        };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i on past the value, so the loop does not read it as an option. Null means the
            // arguments have run out.
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--package": { var v = FullPath(Next()); if (v is null) { error = "--package needs a folder"; return null; } o = o with { PackageDir = v }; break; }
                case "--data": { var v = FullPath(Next()); if (v is null) { error = "--data needs a folder"; return null; } o = o with { DataDir = v }; break; }
                case "--headless": o = o with { Headless = true }; break;
                case "--host": o = o with { Host = true }; break;
                case "--host-settings": { var v = FullPath(Next()); if (v is null) { error = "--host-settings needs a file"; return null; } o = o with { HostSettingsFile = v }; break; }
                case "--host-set":
                {
                    var v = Next();
                    // IndexOf gives -1 without "=" and 0 for an empty key, and both are refused;
                    // "a=" passes with an empty value.
                    if (v is null || v.IndexOf('=') <= 0) { error = "--host-set needs KEY=VALUE"; return null; }
                    o = o with { HostSettings = o.HostSettings.Append(v).ToArray() };
                    break;
                }
                case "--frames":
                {
                    var v = Next();
                    // NumberStyles.None allows digits only: "-1", "+5" and " 5" fail, and so does
                    // a missing value; 0 passes.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) { error = "--frames needs a whole number of frames"; return null; }
                    o = o with { Frames = n };
                    break;
                }
                case "--screenshot": { var v = FullPath(Next()); if (v is null) { error = "--screenshot needs a file"; return null; } o = o with { Screenshot = v }; break; }
                case "--size":
                {
                    var v = Next()?.Split('x');
                    // "800x600" splits into two pieces and passes; "800", "800x600x2" and sides
                    // below 64 are refused. A missing value is null and fails the same pattern.
                    if (v is not { Length: 2 } || !int.TryParse(v[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(v[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 64 || h < 64)
                    { error = "--size needs WIDTHxHEIGHT"; return null; }
                    o = o with { Width = w, Height = h };
                    break;
                }
                // Empty, not null: Program tells a help request from an error by this and returns
                // 0.
                case "-h": case "--help": error = ""; return null;
                default: error = "unknown option: " + a; return null;
            }
        }
        return o;
    }

    /// <summary>The full path of a path option; null when it is missing, empty or not a path at all.</summary>
    static string? FullPath(string? value)
    {
        // A relative path is resolved against the current directory; whether it exists is not
        // checked here.
        if (string.IsNullOrWhiteSpace(value)) return null;
        try { return Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }
}
