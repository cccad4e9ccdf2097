/*
 * Starts the program with bad input and checks two things together: its exit code and the text a
 * user would see. Run gives the program its own temporary folder and optional environment changes,
 * while the tests pass package and data folders as arguments. Tests that need a damaged package
 * make a private copy with CopyPackage, break it, then run. Working folders live under m_Dir,
 * which xUnit's new instance per test case keeps separate and Dispose removes.
 */
using Platform.Testing;
using System.Text;
using Xunit;

namespace Game.Tests.faults;

/// <summary>The program as a new user runs it against bad command lines, missing displays and damaged packages.</summary>
public class ExitCodeTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "quillfen-exit-" + Guid.NewGuid().ToString("N"));

    public ExitCodeTests() => Directory.CreateDirectory(m_Dir);

    public void Dispose()
    {
        // Clean-up is best effort: a file still held or protected must not turn a finished test
        // into a failure. Other exception types still surface.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The temporary folder is disposed only after ProgramProcess.Run has returned, so the exit
    /// code and the output are what outlives the run.
    /// </summary>
    internal static (int code, string output) Run(IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        using var temp = new TempFolder("quillfen-exit-tmp-");
        return ProgramProcess.Run(args, temp.Path, env);
    }

    /// <summary>
    /// Tests delete and overwrite package files, so they work on this copy and leave Repo.Package
    /// intact. Call it once per test: File.Copy throws when the target already exists.
    /// </summary>
    string CopyPackage()
    {
        var to = Path.Combine(m_Dir, "package");
        foreach (var f in Directory.GetFiles(Repo.Package, "*", SearchOption.AllDirectories))
        {
            var t = Path.Combine(to, Path.GetRelativePath(Repo.Package, f));
            Directory.CreateDirectory(Path.GetDirectoryName(t)!);
            File.Copy(f, t);
        }
        return to;
    }

    string Data => Path.Combine(m_Dir, "data");

    // ---- the window ---------------------------------------------------------------------------

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":64999", "does not answer")]
    public void Window_mode_without_a_display_that_answers_ends_with_code_3_and_says_why(string? display, string why)
    {
        // A null DISPLAY and an empty one must give the same message; :64999 is set but no display
        // answers there, so it must reach the other one.
        var (code, output) = Run(new Dictionary<string, string?> { ["DISPLAY"] = display },
            "--package", Repo.Package, "--data", Data, "--frames", "3");
        // Assert.True carries a message here because Assert.Equal would show only the two codes,
        // without the program's output.
        Assert.True(code == ExitCodes.NoWindow, $"exit {code}\n{output}");
        Assert.Contains("cannot open the window", output);
        Assert.Contains(why, output);
        Assert.Contains("--headless", output);
    }

    // ---- the command line ---------------------------------------------------------------------

    [Theory]
    [InlineData("--data", "--data needs a folder")]
    [InlineData("--package", "--package needs a folder")]
    [InlineData("--screenshot", "--screenshot needs a file")]
    [InlineData("--host-settings", "--host-settings needs a file")]
    public void An_empty_path_option_is_a_usage_error_with_code_2(string option, string message)
    {
        var (code, output) = Run(null, "--headless", option, "");
        Assert.True(code == ExitCodes.Usage, $"exit {code}\n{output}");
        Assert.Contains(message, output);
        Assert.Contains("usage: quillfen", output);
        // Three spaces and "at" open a line of a .NET stack trace, so a usage error must be
        // reported without one.
        Assert.DoesNotContain("   at ", output);
    }

    // ---- start-up failures --------------------------------------------------------------------

    [Fact]
    public void An_empty_package_folder_ends_on_the_failure_road_with_code_4()
    {
        var pkg = Path.Combine(m_Dir, "empty");
        Directory.CreateDirectory(pkg);
        var (code, output) = Run(null, "--headless", "--package", pkg, "--data", Data, "--frames", "120");
        Assert.True(code == ExitCodes.StartupFailed, $"exit {code}\n{output}");
        Assert.Contains("模块加载失败: Engine", output);
        Assert.Contains("start-up failed (LoadFailed)", output);
    }

    [Fact]
    public void A_missing_logic_module_ends_with_code_4_and_names_the_module()
    {
        var pkg = CopyPackage();
        File.Delete(Path.Combine(pkg, "Common.dll.bytes"));
        var (code, output) = Run(null, "--headless", "--package", pkg, "--data", Data, "--frames", "120");
        Assert.True(code == ExitCodes.StartupFailed, $"exit {code}\n{output}");
        Assert.Contains("模块加载失败: Common", output);
        // The absent DoInit line shows that start-up stopped before the hall was entered.
        Assert.DoesNotContain("<Hall> DoInit", output);
    }

    [Fact]
    public void A_hall_module_whose_types_do_not_load_is_named_and_takes_the_failure_road()
    {
        var pkg = CopyPackage();
        var file = Path.Combine(pkg, "Hall.dll.bytes");
        var bytes = File.ReadAllBytes(file);
        // The entry type's name and the engine base class of a screen: the entry is then looked up among
        // all types, and one of them cannot load.
        Replace(bytes, "ILCodeMain\0", "ILCodeMaix\0");
        Replace(bytes, "MonoBehaviour\0", "MonoBehaviouz\0");
        File.WriteAllBytes(file, bytes);
        var (code, output) = Run(null, "--headless", "--package", pkg, "--data", Data, "--frames", "120");
        Assert.True(code == ExitCodes.StartupFailed, $"exit {code}\n{output}");
        Assert.Contains("模块加载失败: Hall", output);
        Assert.Contains("start-up failed (LoadFailed)", output);
    }

    /// <summary>
    /// Overwrites the first match in place. Both strings must have the same byte length, as with
    /// the 14 bytes of MonoBehaviour and its zero: a longer one would run over the bytes that
    /// follow, and offsets inside the module stay valid only if nothing moves. The closing zero
    /// ties the match to the end of a name.
    /// </summary>
    static void Replace(byte[] bytes, string from, string to)
    {
        byte[] f = Encoding.ASCII.GetBytes(from), t = Encoding.ASCII.GetBytes(to);
        int at = bytes.AsSpan().IndexOf(f);
        // IndexOf gives -1 when the name is absent; stopping here keeps the test from running an
        // undamaged module.
        Assert.True(at >= 0, "not in the module: " + from);
        t.CopyTo(bytes, at);
    }

    [Fact]
    public void A_host_package_run_without_the_host_says_to_use_host_and_ends_with_code_5()
    {
        var pkg = CopyPackage();
        var app = Path.Combine(pkg, "app.txt");
        // Needs the exact text isOpenGuest=true in app.txt, since string.Replace changes nothing
        // without a match.
        File.WriteAllText(app, File.ReadAllText(app).Replace("isOpenGuest=true", "isOpenGuest=false"));
        var (code, output) = Run(null, "--headless", "--package", pkg, "--data", Data, "--frames", "60");
        Assert.True(code == ExitCodes.NeedsHost, $"exit {code}\n{output}");
        Assert.Contains("start the program with --host", output);
        Assert.DoesNotContain("NativeBridgeException", output);
    }
}
