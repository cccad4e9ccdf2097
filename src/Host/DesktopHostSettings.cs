using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Quillfen.Host;

/// <summary>
/// How the desktop host behaves: the environment it reports, how long it takes to answer, whether web
/// views open in the system browser, and where its records go. Read from a JSON settings file and then
/// from "key=value" overrides of the command line ("env.userId=10086", "replyDelayMs=50").
/// </summary>
public sealed record DesktopHostSettings
{
    /// <summary>The record of the environment reply (type 64), member by member.</summary>
    public JObject Environment { get; init; } = new()
    {
        ["code"] = 0,
        ["userId"] = "10001",
        ["userName"] = "desktop",
        ["umengcode"] = "",
        ["gameEnvironment"] = 0,
        ["device_model"] = "desktop",
    };

    /// <summary>Delay before an answer is delivered; it always arrives in a later frame.</summary>
    public int ReplyDelayMs { get; init; } = 100;

    /// <summary>Whether web-view requests open the address in the system browser (http and https only).</summary>
    public bool OpenWebViews { get; init; }

    /// <summary>File the tracking records are appended to; empty: "Log/host-track.log" in the data folder.</summary>
    public string TrackLog { get; init; } = "";

    /// <summary>File the journal of received messages is appended to; empty: "Log/host-journal.log".</summary>
    public string JournalLog { get; init; } = "";

    /// <summary>When set, every native text input is answered with this text at once, as if typed and sent.</summary>
    public string? InputReply { get; init; }

    /// <summary>Loads a settings file (missing: the defaults) and applies the overrides in order.</summary>
    public static DesktopHostSettings Load(string? file, IEnumerable<string>? overrides, out List<string> problems)
    {
        problems = new List<string>();
        var s = new DesktopHostSettings();
        if (!string.IsNullOrEmpty(file))
        {
            try
            {
                if (File.Exists(file)) s = s.With(JObject.Parse(File.ReadAllText(file)), problems);
                else problems.Add("settings file not found: " + file);
            }
            catch (Exception e) { problems.Add("settings file " + file + " unreadable: " + e.Message); }
        }
        foreach (var o in overrides ?? Array.Empty<string>())
        {
            int eq = o.IndexOf('=');
            if (eq <= 0) { problems.Add("setting without '=': " + o); continue; }
            s = s.With(o.Substring(0, eq).Trim(), o.Substring(eq + 1), problems);
        }
        return s;
    }

    DesktopHostSettings With(JObject root, List<string> problems)
    {
        var s = this;
        foreach (var p in root.Properties())
        {
            if (p.Name == "env" && p.Value is JObject env)
                foreach (var e in env.Properties()) s = s.WithEnv(e.Name, e.Value);
            else s = s.With(p.Name, p.Value.Type == JTokenType.String ? (string)p.Value! : p.Value.ToString(), problems);
        }
        return s;
    }

    DesktopHostSettings With(string key, string value, List<string> problems)
    {
        switch (key)
        {
            case "replyDelayMs":
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int d) && d >= 0 && d <= 60_000) return this with { ReplyDelayMs = d };
                problems.Add("replyDelayMs must be 0..60000: " + value);
                return this;
            case "openWebViews":
                if (bool.TryParse(value, out bool b)) return this with { OpenWebViews = b };
                problems.Add("openWebViews must be true or false: " + value);
                return this;
            case "trackLog": return this with { TrackLog = value };
            case "journalLog": return this with { JournalLog = value };
            case "inputReply": return this with { InputReply = value };
            default:
                if (key.StartsWith("env.", StringComparison.Ordinal) && key.Length > 4)
                {
                    JToken v = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && key != "env.userId" ? n : value;
                    return WithEnv(key.Substring(4), v);
                }
                problems.Add("unknown host setting: " + key);
                return this;
        }
    }

    DesktopHostSettings WithEnv(string name, JToken value)
    {
        var env = (JObject)Environment.DeepClone();
        env[name] = value.DeepClone();
        return this with { Environment = env };
    }
}
