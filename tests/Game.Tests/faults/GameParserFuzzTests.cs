/*
 * Feeds mutated bytes to the code that reads outside input and checks that it neither throws nor
 * runs too long. Fuzz.Run derives cases from hand-written seeds and hands them to a callback,
 * which calls the parser; the fixed Seed makes a failure repeatable. The two message tests also
 * count logged exceptions, because one that is caught and logged on the way would not reach
 * Fuzz.Run. Other tests use fixed input to pin down exact results: the warning for a long line,
 * the defaults without app.txt and the type journaled for malformed messages.
 */
using System.Text;
using Game.Tests.hostbridge;
using Platform;
using Platform.Testing;
using Quillfen.Host;
using Xunit;
using Zorva;

namespace Game.Tests.faults;

/// <summary>
/// Mutated inputs from a fixed seed for the shell's parsers of outside input: the key=value and line
/// readers, host messages in both directions, the desktop host's settings and the log redaction.
/// </summary>
public class GameParserFuzzTests
{
    const int Seed = 12012;
    static readonly TimeSpan PerCase = TimeSpan.FromSeconds(2);
    static byte[] Utf8(string s) => new UTF8Encoding(false).GetBytes(s);
    /// <summary>
    /// Bytes that are not valid UTF-8 become U+FFFD instead of throwing, so broken encodings still
    /// reach the parsers as text.
    /// </summary>
    static string Text(byte[] b) => Encoding.UTF8.GetString(b);
    /// <summary>
    /// Given to Fuzz.Run as the judgement on exceptions: it answers false whatever the type, so
    /// none counts as an acceptable outcome.
    /// </summary>
    static bool Nothing(Exception _) => false;

    /// <summary>
    /// Besides plain pairs the seeds hold comments, an empty key, a line without an equals sign,
    /// values with further equals signs and both kinds of line ending, so mutations start close to
    /// those cases.
    /// </summary>
    static readonly byte[][] s_KeyValueSeeds =
    {
        Utf8("# the package's settings\r\nisOpenGuest=true\r\nResourceMode=0\r\nLanguage=1\r\nwebServer=http://127.0.0.1:1/a?b=c\r\n=novalue\r\nflag\r\n"),
        Utf8("a=1\nb = two words \n\n#c=3\nd==4\n"),
    };

    [Fact]
    public void The_key_value_and_line_readers_take_every_mutation_without_an_exception()
    {
        Fuzz.Run(Seed, 4000, s_KeyValueSeeds, b =>
        {
            var text = Text(b);
            var h = new ConfigHandler();
            // The same handler is filled twice, from text and then from raw bytes, so both
            // overloads run and the second meets a handler already in use.
            h.OpenFromMemory(text);
            h.OpenFromMemory(b);
            // Looking the parsed keys up again also catches a mutated key that parses but breaks
            // ReadValue.
            foreach (var kv in h.Entries) h.ReadValue(kv.Key, "");
            var lines = new CacheHandler();
            lines.OpenFromMemory(text);
        }, Nothing, PerCase, text: true);
    }

    [Fact]
    public void An_overlong_line_is_skipped_with_a_warning_that_quotes_only_its_start()
    {
        using var f = new Game.Tests.core.CoreFixture();
        // MaxLineLength is static and outlives this test, so the finally block puts the old value
        // back even when an assertion fails.
        int was = FileUtil.MaxLineLength;
        FileUtil.MaxLineLength = 1000;
        try
        {
            var h = new ConfigHandler();
            Assert.True(h.OpenFromMemory("a=1\nhuge=" + new string('x', 5000) + "\nb=2\n"));
            // The neighbours of the long line must survive: a and b are read while huge is absent.
            Assert.Equal(("1", "2", false), (h.ReadValue("a", ""), h.ReadValue("b", ""), h.ContainsKey("huge")));
            // "huge=" is 5 characters and its value 5000, which gives the 5005 in the message. A
            // warning under 400 characters cannot contain the whole line.
            var warning = Assert.Single(f.EngineLog, e => e.type == LogType.Warning && e.text.Contains("line 2 is 5005 characters long"));
            Assert.True(warning.text.Length < 400, warning.text);
        }
        finally { FileUtil.MaxLineLength = was; }
    }

    [Fact]
    public void A_missing_app_txt_is_logged_with_its_name_and_the_defaults_are_used()
    {
        using var f = new Game.Tests.core.CoreFixture(realPackage: true);
        // The file goes before StartFirstScene, so that start-up itself finds it missing.
        File.Delete(Path.Combine(f.Package, "app.txt"));
        f.StartFirstScene();
        Assert.Contains(f.EngineLog, e => e.type == LogType.Warning && e.text.Contains("app.txt is missing") && e.text.Contains("defaults are used"));
        Assert.True(AppConst.isOpenGuest);
    }

    static readonly byte[][] s_HostToShell =
    {
        Utf8("""{"type":64,"data":{"userId":10086,"gameEnvironment":1,"umengcode":"c1","cookie":"sid=1"}}"""),
        Utf8("""{"type":10,"data":"typed text"}"""),
        Utf8("""{"type":1,"data":{"subType":3,"uid":7,"volume":40}}"""),
        Utf8("""{"type":102,"data":[1,2,{"a":null}]}"""),
    };

    [Fact]
    public void Host_messages_to_the_shell_are_routed_or_dropped_with_a_warning_never_thrown()
    {
        using var f = new BridgeFixture();
        int exceptions = 0;
        Application.logMessageReceived += (_, _, t) => { if (t == LogType.Exception) exceptions++; };
        Fuzz.Run(Seed, 3000, s_HostToShell, b =>
        {
            f.Listener.ReceviceNativeData(Text(b));
            // Stepping one frame per message lets work left for the next frame run before another
            // message arrives.
            f.H.Step();
        }, Nothing, PerCase, onCallerThread: true, text: true);
        Assert.Equal(0, exceptions);
    }

    static readonly byte[][] s_ShellToHost =
    {
        Utf8("""{"type":64,"data":{}}"""),
        Utf8("""{"type":104,"data":{"percent":50,"desc":"资源加载中"}}"""),
        Utf8("""{"type":102,"data":{"content":"{\"token\":\"t\"}","isAsync":1}}"""),
        Utf8("""{"type":1,"data":{"subType":3,"channel":"c","token":"abc"}}"""),
        Utf8("""{"type":10,"data":{"tag":1,"placeHolder":"p","maxLength":5}}"""),
        Utf8("""{"type":16,"data":{"url":"https://h.example/p?ticket=1","title":"T"}}"""),
    };

    [Fact]
    public void The_desktop_host_journals_every_message_and_handles_mutations_without_an_exception()
    {
        using var f = new BridgeFixture();
        var desktop = new DesktopHost(DesktopHostSettings.Load(null, new[] { "replyDelayMs=0" }, out _));
        NativeBridge.Reset();
        desktop.Register();
        desktop.AddTo(new GameObject(DesktopHost.ObjectName));
        int exceptions = 0;
        Application.logMessageReceived += (_, _, t) => { if (t == LogType.Exception) exceptions++; };
        int cases = 0;
        Fuzz.Run(Seed, 3000, s_ShellToHost, b =>
        {
            // Counted here rather than assumed to be 3000, so the comparison below holds however
            // often Fuzz.Run calls back.
            cases++;
            desktop.CallStatic("tarvoToAndroid", new object?[] { Text(b) });
            f.H.Step();
        }, Nothing, PerCase, onCallerThread: true, text: true);
        Assert.Equal(0, exceptions);
        // Equal totals mean that text which is no longer valid JSON still has to leave its entry
        // in the journal.
        Assert.Equal(cases, desktop.Journal.Snapshot().Count(e => e.Method == "tarvoToAndroid"));
    }

    [Theory]
    [InlineData("""{"type":"abc","data":{}}""")]
    [InlineData("""{"type":1.5,"data":{}}""")]
    [InlineData("""{"type":1,"data":"not an object"}""")]
    [InlineData("""{"type":99999999999,"data":[]}""")]
    public void A_message_with_a_wrong_type_or_data_is_journaled_as_unknown(string text)
    {
        using var f = new BridgeFixture();
        var desktop = new DesktopHost(DesktopHostSettings.Load(null, new[] { "replyDelayMs=0" }, out _));
        desktop.CallStatic("tarvoToAndroid", new object?[] { text });
        var e = Assert.Single(desktop.Journal.Snapshot());
        // Only the third case contains "type":1 followed by a comma, so it keeps type 1 although
        // its data is wrong. In 1.5 a dot follows the 1, abc is no number, and 99999999999 is
        // above the int limit of 2147483647, so those are journaled as -1.
        Assert.Equal(text.Contains("\"type\":1,") ? 1 : -1, e.Type);
    }

    [Fact]
    public void Desktop_host_settings_files_and_overrides_report_problems_never_throw()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillfen-hostset-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "host.json");
            var seeds = new[]
            {
                Utf8("""{"replyDelayMs":50,"env":{"userId":10086,"gameEnvironment":1,"cookie":"sid=x"},"trackLog":"","journalLog":""}"""),
                Utf8("env.userId=4242"),
            };
            // A mutation serves twice, as the file's content and as an override. The first seed is
            // a proper file but a poor override, the second the reverse, and env.userId=1 adds a
            // valid override after the mutated one. Reported problems are discarded, so only an
            // exception or a slow case fails.
            Fuzz.Run(Seed, 3000, seeds, b =>
            {
                File.WriteAllBytes(file, b);
                DesktopHostSettings.Load(file, new[] { Text(b), "env.userId=1" }, out _);
            }, Nothing, PerCase, text: true);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Redaction_takes_every_mutation_and_never_lets_the_seeds_secret_through_untouched_JSON()
    {
        var seeds = new[]
        {
            Utf8("""{"token":"s3cr3t","data":{"content":"{\"accessToken\":\"s3cr3t\"}","url":"https://h.example/p?x=1#access_token=s3cr3t"}}"""),
            Utf8("GET https://api.example/x?token=s3cr3t failed, Authorization: Bearer s3cr3t"),
        };
        // Mutations are checked for exceptions and time only: one changed letter can turn token
        // into a name that is not secret, whose value may then be shown. The leak check below
        // therefore uses the unchanged seeds.
        Fuzz.Run(Seed, 3000, seeds, b => LogRedact.Json(Text(b)), Nothing, PerCase, text: true);
        foreach (var s in seeds) Assert.DoesNotContain("s3cr3t", LogRedact.Json(Text(s)));
    }
}
