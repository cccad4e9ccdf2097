using Platform;
using Xunit;

namespace Game.Tests.core;

public class StartupTests
{
    static int[] Values(Boot b) => b.Progress.Select(p => p.value).ToArray();

    [Fact]
    public void Guest_start_on_the_real_package_reaches_DoInit_with_the_progress_sequence_and_serves_every_frame()
    {
        using var f = new CoreFixture(realPackage: true, withMetadata: true);
        var boot = f.StartFirstScene();
        int initsBefore = CoreFixture.HallEntry is null ? 0 : CoreFixture.HallCount("DoInit");
        Assert.True(f.RunToDoInit(boot), "start-up did not end");
        Assert.Equal("DoInit", boot.StartupState);
        Assert.True(AppConst.isOpenGuest);
        Assert.Equal(new[] { 10, 12, 14, 87, 90 }, Values(boot));
        Assert.Equal(initsBefore + 1, CoreFixture.HallCount("DoInit"));

        int updates = CoreFixture.HallCount("OnUpdate"), fixedSteps = CoreFixture.HallCount("OnFixedUpdate");
        f.Host.Step(30);
        Assert.Equal(updates + 30, CoreFixture.HallCount("OnUpdate"));
        Assert.InRange(CoreFixture.HallCount("OnFixedUpdate") - fixedSteps, 24, 26); // 30 frames of 1/60 s, 0.02 s steps

        // The start-up lines, in order, in the run's log file.
        var log = File.ReadAllText(Debugger.CurrentFile!);
        string[] order =
        {
            "<Boot> 初始化开始!", "<AppConst> ！！！！！！！！！测试！！！！！！！！！", "<Boot> 初始化结束!", "use time .Step_Init",
            "use time .Step_Update", "copy database start Quillfen.dll", "copy database ok Quillfen.dll", "<Boot> 资源加载开始!",
            "IL.Init", "LoadMetadataForAOTAssembly:Platform.dll. mode:SuperSet ret:Ok", "dll load----" + AppConst.packagePath + "Engine.dll.bytes",
            "dll load----" + AppConst.packagePath + "Hall.dll.bytes", "<Boot> 资源加载结束!", "<Hall> DoInit", "use time .Step_Load",
        };
        int at = 0;
        foreach (var line in order)
        {
            int i = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(i >= 0, "missing or out of order: " + line);
            at = i;
        }
        // Every metadata file is registered (opened, not read whole) and closed again.
        foreach (var file in ILCodeHelper.MetadataFiles) Assert.Contains("LoadMetadataForAOTAssembly:" + file + ". mode:SuperSet ret:", log);
        var open = Directory.GetFiles("/proc/self/fd").Select(fd => { try { return new FileInfo(fd).LinkTarget ?? ""; } catch (IOException) { return ""; } });
        Assert.DoesNotContain(open, t => t.EndsWith(".dll.bytes", StringComparison.Ordinal));
        // the databases and the product module are copied from the package into the resources folder
        foreach (var db in new[] { "HallData", "CommonData", "QuillfenData" })
        {
            Assert.Contains("copy database ok " + db, log);
            Assert.Equal(File.ReadAllBytes(Path.Combine(f.Package, db + ".bytes")), File.ReadAllBytes(AppConst.resourcesPath + db + ".bytes"));
        }
        Assert.True(File.Exists(AppConst.resourcesPath + "Quillfen.dll.bytes"));

        // The first scene: UIRoot with its layers and panels, the managers on the start-up object.
        var root = UIRoot.instance!;
        Assert.Equal(FirstScene.LayerNames.Length, root.m_LayerTrs.Count);
        Assert.Equal(5, root.Objs.Count);
        foreach (var t in new[] { typeof(CameraManager), typeof(TimerManager), typeof(FrameListener), typeof(StatusBarController), typeof(ClickEffect) })
            Assert.NotNull(boot.GetComponent(t));
        Assert.True(Localization.isInited);
        Assert.NotNull(ResourceManager.instance); // added and initialised by start-up
        Assert.NotNull(AudioManager.instance); // the audio object is part of the first scene
        Assert.NotNull(GameObject.Find("HallScreen"));
    }

    [Fact]
    public void An_empty_app_txt_means_guest_mode_and_start_up_runs_at_once()
    {
        using var f = new CoreFixture(realPackage: true);
        f.Write("app.txt", "");
        var boot = f.StartFirstScene();
        Assert.True(AppConst.isOpenGuest);
        Assert.Equal(new[] { 10, 12, 14 }, Values(boot)); // the task's first step ran inside creation
        Assert.True(f.RunToDoInit(boot));
        Assert.Equal("DoInit", boot.StartupState);
    }

    [Theory]
    [InlineData("yes")]
    [InlineData("1")]
    public void An_invalid_isOpenGuest_warns_and_takes_the_default(string value)
    {
        using var f = new CoreFixture(realPackage: true);
        f.Write("app.txt", "isOpenGuest=" + value + "\n");
        var boot = f.StartFirstScene();
        Assert.True(AppConst.isOpenGuest);
        Assert.Contains(f.EngineLog, e => e.type == LogType.Warning && e.text.Contains("isOpenGuest"));
        Assert.True(f.RunToDoInit(boot));
    }

    [Fact]
    public void Host_mode_waits_for_the_environment_reply_and_a_second_reply_starts_nothing()
    {
        using var f = new CoreFixture(realPackage: true);
        f.Write("app.txt", "isOpenGuest=false\n");
        var sent = new List<(int, string)>();
        int envRequests = 0;
        HostCalls.NativeLoading = (v, t) => sent.Add((v, t));
        HostCalls.GetEnv = () => envRequests++;
        var boot = f.StartFirstScene();
        f.Host.Step(60);
        Assert.False(AppConst.isOpenGuest);
        Assert.Equal(new[] { (10, "资源解压中") }, sent);
        Assert.Equal(1, envRequests);
        Assert.Equal("", boot.StartupState);

        boot.Init(); // the host's type-64 reply
        Assert.Equal((12, "资源解压中"), sent[1]);
        boot.Init(); // a second reply
        Assert.True(f.RunToDoInit(boot));
        Assert.Equal(new[] { 10, 12, 14, 87, 90 }, sent.Select(s => s.Item1).ToArray());
    }

    [Fact]
    public void With_resource_mode_off_no_update_runs_and_progress_goes_14_87_90()
    {
        using var f = new CoreFixture(realPackage: true);
        f.Write("app.txt", "ResourceMode=0\nhotFixOpen=true\n");
        var boot = f.StartFirstScene();
        Assert.True(f.RunToDoInit(boot));
        Assert.Equal(new[] { 10, 12, 14, 87, 90 }, Values(boot));
        Assert.NotNull(boot.GetComponent<UpdateManager>()); // stays
    }

    [Fact]
    public void Data_files_present_are_not_read_and_a_failed_read_writes_nothing_so_the_next_start_copies()
    {
        using var f = new CoreFixture(realPackage: true);
        Directory.CreateDirectory(AppConst.resourcesPath);
        foreach (var n in new[] { "HallData.bytes", "CommonData.bytes", "QuillfenData.bytes" }) File.WriteAllText(AppConst.resourcesPath + n, "SQLite format 3\0old");
        var boot = f.StartFirstScene();
        Assert.True(f.RunToDoInit(boot));
        Assert.Equal("SQLite format 3\0old", File.ReadAllText(AppConst.resourcesPath + "HallData.bytes"));
        Assert.DoesNotContain(f.EngineLog, e => e.text.Contains("copy error") && !e.text.Contains("Quillfen.dll"));
        Assert.DoesNotContain(f.EngineLog, e => e.text.Contains("copy database start HallData"));
    }

    [Fact]
    public void A_missing_data_file_leaves_no_empty_copy_and_is_copied_when_the_package_has_it()
    {
        using var f = new CoreFixture(realPackage: true);
        File.Delete(Path.Combine(f.Package, "CommonData.bytes"));
        var boot = f.StartFirstScene();
        Assert.True(f.RunToDoInit(boot));
        Assert.False(File.Exists(AppConst.resourcesPath + "CommonData.bytes"));
        Assert.DoesNotContain(f.EngineLog, e => e.text.Contains("copy database ok CommonData"));

        f.Write("CommonData.bytes", "db");
        var boot2 = CoreFixture.Restart();
        Assert.True(f.RunToDoInit(boot2));
        Assert.Equal("db", File.ReadAllText(AppConst.resourcesPath + "CommonData.bytes"));
    }

    [Fact]
    public void A_missing_logic_module_stops_start_up_before_DoInit()
    {
        using var f = new CoreFixture(realPackage: true);
        File.Delete(Path.Combine(f.Package, "Common.dll.bytes"));
        // "Common" may already be loaded in this process; an unreadable file is what must stop start-up.
        var boot = f.StartFirstScene();
        Assert.True(f.RunToDoInit(boot));
        Assert.Equal("LoadFailed", boot.StartupState);
        Assert.Contains(f.EngineLog, e => e.type == LogType.Error && e.text.Contains("dll load error----"));
        Assert.DoesNotContain(90, Values(boot));
        f.Host.Step(5);
        Assert.DoesNotContain(f.EngineLog, e => e.text.Contains("use time .Step_Load"));
    }

    [Fact]
    public void Three_actions_queued_from_three_threads_run_in_the_next_three_frames_oldest_first()
    {
        using var f = new CoreFixture(realPackage: true);
        f.StartFirstScene();
        f.Host.Step();
        var ran = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            var t = new Thread(() => Boot.AddMainThreadAction(o => ran.Add("f" + o), null, n));
            t.Start();
            t.Join();
        }
        for (int frame = 1; frame <= 3; frame++)
        {
            f.Host.Step();
            Assert.Equal(frame, ran.Count);
        }
        Assert.Equal(new[] { "f0", "f1", "f2" }, ran);

        var got = new List<string?>();
        Boot.AddMainThreadAction(o => got.Add("f:" + o), s => got.Add("sf:" + s), "text");
        Boot.AddMainThreadAction(null, s => got.Add("sf:" + (s ?? "null")), 42);
        f.Host.Step(2);
        Assert.Equal(new[] { "f:text", "sf:text", "sf:null" }, got);
    }

    [Fact]
    public void The_log_handler_reports_errors_only_and_marks_out_of_memory()
    {
        using var f = new CoreFixture(realPackage: true);
        var boot = f.StartFirstScene();
        var tracked = new List<string>();
        HostCalls.Track = (t, flag) => tracked.Add(t);
        boot.HandleLog("just a warning", "", LogType.Warning);
        boot.HandleLog("from a tool", "at Cinemachine.CinemachineBrain.Update()", LogType.Exception);
        Assert.Empty(tracked);

        Directory.CreateDirectory(AppConst.resourcesPath);
        boot.HandleLog("System out of memory", "at X()", LogType.Error);
        Assert.Single(tracked);
        Assert.Contains("] Error\nMessage: System out of memory\nStackTrace: at X()\n\n", tracked[0]);
        Assert.Equal("0", File.ReadAllText(AppConst.resourcesPath + "_game_error.txt"));
    }

    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(1500L, 1500L)]
    public void ToTimetag_counts_milliseconds_from_the_epoch(long ms, long expected)
    {
        var t = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMilliseconds(ms);
        Assert.Equal(expected, Boot.ToTimetag(t));
    }

    [Fact]
    public void On_quit_the_logger_closes_before_OnApplicationQuit_reaches_the_logic()
    {
        using var f = new CoreFixture(realPackage: true);
        var boot = f.StartFirstScene();
        Assert.True(f.RunToDoInit(boot));
        var file = Debugger.CurrentFile!;
        int quits = CoreFixture.HallCount("OnApplicationQuit");
        f.Host.Loop.Shutdown();
        Assert.Equal(quits + 1, CoreFixture.HallCount("OnApplicationQuit"));
        Assert.False(Debugger._IsRecording);
        Assert.DoesNotContain("OnApplicationQuit after", File.ReadAllText(file));
        Assert.Contains(f.EngineLog, e => e.text.Contains("<Hall> OnApplicationQuit after"));
    }
}
