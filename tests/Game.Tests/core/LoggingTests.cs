using Platform;
using Xunit;

namespace Game.Tests.core;

public class LoggingTests : IDisposable
{
    readonly CoreFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    [Theory]
    [InlineData(9, 5, 3, 7, "09:05:03.7-", "hello")]
    [InlineData(23, 59, 59, 45, "23:59:59.45-", "hello")]
    [InlineData(0, 0, 0, 999, "00:00:00.999-", "hello")]
    public void The_line_stamp(int h, int m, int s, int ms, string expected, string text)
    {
        var t = new DateTime(2024, 1, 31, h, m, s, ms);
        Assert.Equal(expected + "7: " + text + "\n", Debugger.Format(t, 7, text));
    }

    [Theory]
    [InlineData(5, "-5: ")]
    [InlineData(998, "-998: ")]
    [InlineData(999, "-0: ")]
    [InlineData(1123, "-124: ")]
    public void The_line_stamp_carries_the_frame_count_modulo_999(int frames, string expected)
    {
        m_F.Host.Step(frames - Time.frameCount);
        Assert.Equal(frames, Time.frameCount);
        Assert.Contains(expected + "x\n", Debugger.GetLogFormat("x"));
    }

    [Fact]
    public void A_worker_thread_line_carries_minus_one()
    {
        string? line = null;
        var th = new Thread(() => line = Debugger.GetLogFormat("w"));
        th.Start();
        th.Join();
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{1,3}--1: w\n$", line);
    }

    [Theory]
    [InlineData(5, "05", "5")]
    [InlineData(123, "123", "123")]
    [InlineData(-3, "-3", "-3")]
    public void Cached_number_texts(int n, string time, string num)
    {
        Assert.Equal(time, ConstStringTable.GetTimeIntern(n));
        Assert.Equal(num, ConstStringTable.GetNumIntern(n));
    }

    [Fact]
    public void Channels_levels_and_once_only_lines()
    {
        Debugger.Create(AppConst.logPath, true, LogLevel.Error);
        Debugger.Log("net", LogChannel.Network);
        Debugger.LogWarning("warn", LogChannel.Default);
        Debugger.LogError("err");
        Debugger.LogErrorOnce("once", LogChannel.Default);
        Debugger.LogErrorOnce("once", LogChannel.Default);
        Debugger.Log("{0}+{1}", LogChannel.Default, 1, 2);
        var texts = m_F.EngineLog.Select(e => e.text).ToList();
        Assert.DoesNotContain(texts, t => t.Contains("net") || t.Contains("warn") || t.Contains("1+2"));
        Assert.Single(texts, t => t.Contains(": err\n"));
        Assert.Single(texts, t => t.Contains(": once\n"));

        Debugger._LogLevel = LogLevel.Log;
        Debugger.Log("{0}+{1}", LogChannel.Default, 1, 2);
        Debugger.Log("x", (LogChannel)9);
        Assert.Contains(m_F.EngineLog, e => e.text.Contains(": 1+2\n"));
        Assert.Contains(m_F.EngineLog, e => e.text.Contains(": x\n"));
    }

    [Fact]
    public void Error_entries_in_the_file_carry_the_type_the_full_width_colon_and_the_trace()
    {
        Debugger.Create(AppConst.logPath, true, LogLevel.Log);
        Debugger.LogError("broken");
        Debugger.Log("plain");
        var file = Debugger.CurrentFile!;
        Debugger.Close();
        var text = File.ReadAllText(file);
        Assert.Matches(@"Error：\d\d:\d\d:\d\d\.\d+-\d+: broken\n\n\s+at ", text);
        // The calling frames, without file and line (a release player's traces).
        Assert.Contains("at Game.Tests.core.LoggingTests." + nameof(Error_entries_in_the_file_carry_the_type_the_full_width_colon_and_the_trace), text);
        Assert.DoesNotContain(".cs:line", text);
        Assert.Contains(": plain\n", text);
        Assert.Equal(Path.Combine(AppConst.logPath, Path.GetFileName(Path.GetDirectoryName(file)!)), Path.GetDirectoryName(file));
        Assert.EndsWith("zorva_log_0.txt", file);
    }

    [Fact]
    public void Files_roll_at_5_MiB_and_a_new_run_empties_its_folder()
    {
        Debugger.Create(AppConst.logPath, true, LogLevel.Log);
        string folder = Debugger.LogFolder;
        var chunk = new string('x', 1024 * 1024 - 1); // one MiB per entry with its line feed
        for (int i = 0; i < 5; i++) Debug.Log(chunk);
        Debug.Log("next");
        Debugger.Close();
        Assert.Equal(Debugger.MaxLogSize, new FileInfo(Path.Combine(folder, "zorva_log_0.txt")).Length);
        Assert.Equal("next\n", File.ReadAllText(Path.Combine(folder, "zorva_log_1.txt")));
    }

    [Fact]
    public void Worker_errors_are_handed_to_the_main_thread()
    {
        Debugger.Create(AppConst.logPath, true, LogLevel.Log);
        var threads = Enumerable.Range(0, 3).Select(i => new Thread(() => Debugger.PushLogErr("worker " + i))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Debugger.OnMainLogErr();
        Assert.Equal(3, m_F.EngineLog.Count(e => e.type == LogType.Error && e.text.Contains(": worker ")));
        Assert.Empty(Debugger.MThreadLogLst);
    }

    [Fact]
    public void Create_switched_off_starts_nothing()
    {
        Debugger.Create(AppConst.logPath, false, LogLevel.Log);
        Debugger.Log("nothing");
        Assert.False(Debugger._IsRecording);
        Assert.Empty(m_F.EngineLog);
        Assert.False(Directory.Exists(AppConst.logPath));
    }

    [Fact]
    public void Match_logs_need_Create_and_a_second_Create_keeps_the_file()
    {
        FightLog.Log("before");
        FightLog.Create();
        var fs = FightLog._fileStreamGame!;
        FightLog.Create();
        Assert.Same(fs, FightLog._fileStreamGame);
        FightLog.Log("round 1");
        var name = fs.Name;
        FightLog.Close();
        Assert.Matches(@"\d{4}_\d\d_\d\d-\d\d_\d\d_\d\d\.fight\.log$", name);
        Assert.Equal("round 1\r\n", File.ReadAllText(name));
    }

    [Fact]
    public void The_console_collects_entries_and_opens_on_its_button()
    {
        Debugger.LoadIngameDebugConsole();
        var console = Debugger._gameConsoleGo!.GetComponent<LogConsole>()!;
        Debug.LogError("shown");
        Assert.Equal(1, console.errorCount);
        Assert.True(console.Count >= 1);
        Debugger.LoadIngameDebugConsole();
        Assert.Single(EngineObject.FindObjectsOfType<LogConsole>());
        Debugger.DestroyIngameDebugConsole();
        Assert.Empty(EngineObject.FindObjectsOfType<LogConsole>());
    }
    [Fact]
    public void The_badge_counts_failures_and_not_the_start_up_notes_logged_at_error_level()
    {
        Debugger.LoadIngameDebugConsole();
        bool useLog = Debugger.UseLog;
        Debugger.UseLog = true;
        try
        {
            var console = Debugger._gameConsoleGo!.GetComponent<LogConsole>()!;
            foreach (var word in new[] { "HallData", "CommonData", "QuillfenData", "Quillfen.dll" })
            {
                Debugger.LogError("copy database start " + word);
                Debugger.LogError("copy database ok " + word);
            }
            Assert.Equal(0, console.errorCount);
            Assert.Equal(8, console.noteCount);
            Assert.Equal("Log", console.BadgeLabel);
            Debugger.LogError("HallData copy error----disk full");
            Debug.LogException(new InvalidOperationException("boom"));
            Assert.Equal(2, console.errorCount);
            Assert.Equal("Log (2 errors)", console.BadgeLabel);
            // The lines keep their level in the list; the notes say what they are.
            Assert.Contains(console.Lines(), l => l.StartsWith("[Error, start-up note]", StringComparison.Ordinal) && l.Contains("copy database ok HallData"));
            Assert.Contains(console.Lines(), l => l.StartsWith("[Error]", StringComparison.Ordinal) && l.Contains("copy error----disk full"));
        }
        finally
        {
            Debugger.UseLog = useLog;
            Debugger.DestroyIngameDebugConsole();
        }
    }
}
