using Game.Tests.core;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.resources.update;

/// <summary>Start-up with the hot update against nginx serving the packer's update-server tree.</summary>
[Trait("Category", "Peers")]
[Collection("update")]
public sealed class UpdateRoadTests : IDisposable
{
    readonly UpdateServer m_Server = new();
    readonly CoreFixture m_F = new(realPackage: true);
    readonly List<(int value, string text)> m_Host = new();

    public UpdateRoadTests()
    {
        ResetUpdateStatics();
        HostCalls.NativeLoading = (v, t) => m_Host.Add((v, t));
        HostCalls.HideLoading = () => m_Host.Add((100, "hide"));
    }

    internal static void ResetUpdateStatics()
    {
        UpdateManager.ResetStatics();
        UpdateManager.ms_RetryPauseSec = 0.05;   // the growing pauses, short enough for tests
        AppConst.bkCdnLst.Clear();
        MWebClient.ResetAll();
    }

    public void Dispose()
    {
        MWebClient.ResetAll();
        m_F.Dispose();
        ResetUpdateStatics();
        m_Server.Dispose();
    }

    string Res => AppConst.resourcesPath;
    static string[] Actions => UpdateManager.ms_Events.Select(e => e.item).ToArray();

    /// <summary>The update component of the last run, kept past start-up's destroying it.</summary>
    UpdateManager? m_Update;

    Boot Run(string appTxt)
    {
        m_F.Write("app.txt", appTxt);
        var boot = m_F.StartFirstScene();
        Assert.True(m_F.Host.RunUntilReal(() => { m_Update ??= UpdateManager.instance; return boot.StartupState != ""; }, TimeSpan.FromSeconds(60)),
            "start-up did not end\n" + m_F.AllLog);
        return boot;
    }

    byte[] Served(string name) => File.ReadAllBytes(Path.Combine(m_Server.Files, name));

    void AssertOldSetUntouched()
    {
        Assert.False(File.Exists(Res + "filelist"));
        Assert.False(File.Exists(Res + "Hall.dll.bytes"));
        Assert.False(File.Exists(Res + "HallNotice.txt"));
        Assert.False(File.Exists(Res + UpdateManager.PendingMarker));
        var ver = File.ReadAllText(AppConst.configPath + "version.txt");
        Assert.Contains("Resource_Version=1", ver);
    }

    static string PanelText() => UIRoot.instance!.transform.Find("IosQuit/box/txt")!.GetComponent<Text>()!.text;

    void AssertFailureRoad(Boot boot, UpdateFailure kind)
    {
        // the log line and the quit panel say what failed
        Assert.Contains("<Boot> 资源更新失败：" + kind.ToString().ToLowerInvariant(), m_F.AllLog);
        Assert.Equal(UpdateManager.FailureText(kind), PanelText());
        Assert.Equal("UpdateFailed", boot.StartupState);
        var values = m_Host.Select(h => h.value).ToArray();
        Assert.Equal(new[] { 85, 100 }, values[^2..]);   // 85, then the loading screen ended (100 "资源加载完成" and hidden)
        Assert.Equal("", PlayerPrefs.GetString("qfversion", "x"));
        Assert.True(UIRoot.instance!.Objs[4]!.activeSelf);         // the quit panel answers "IosQuit"
        Assert.False(ILCodeHelper._ins!.IsBound);
        Assert.False(File.Exists(Res + "Quillfen.dll.bytes"));
    }

    [Fact]
    public void No_update_is_needed_when_the_server_has_the_packaged_version()
    {
        m_Server.SetVersionReply("{\"code\":0,\"data\":{\"version\":\"1.0.1\",\"cdnUrl\":\"" + m_Server.Host + "/cdn/\"}}");
        var boot = Run(m_Server.AppTxt());
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Contains("<Update> 无需更新！", m_F.AllLog);
        Assert.Equal(new[] { 10, 12, 14, 15, 17, 21, 85, 87, 90, 100 }, m_Host.Select(h => h.value).ToArray());
        Assert.Equal(new[] { "进入游戏，开始检查更新", "进入游戏", "获取版本号", "版本号获取成功" }, UpdateManager.ms_Events.Select(e => e.action).ToArray());
        Assert.Equal(0, m_Server.Requests("filelist"));
        Assert.Equal("1.0.1", AppConst.realVersion);
        Assert.False(boot.GetComponent<UpdateManager>());
    }

    [Fact]
    public void The_changed_hall_files_come_down_verified_and_installed_and_the_list_and_version_are_recorded()
    {
        var boot = Run(m_Server.AppTxt());
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Equal(Served("Hall.dll.bytes"), File.ReadAllBytes(Res + "Hall.dll.bytes"));
        Assert.Equal(Served("HallNotice.txt"), File.ReadAllBytes(Res + "HallNotice.txt"));
        Assert.Equal(Served("filelist"), File.ReadAllBytes(Res + "filelist"));
        Assert.Contains("Resource_Version=2", File.ReadAllText(AppConst.configPath + "version.txt"));
        Assert.False(File.Exists(Res + "ui_login"));                // not a hall file: left to the on-demand queue
        Assert.False(Directory.Exists(Res + "Download"));
        Assert.False(File.Exists(Res + UpdateManager.PendingMarker));
        Assert.Equal(2, AppConst.ms_resVer);
        Assert.Equal("1.0.2", AppConst.realVersion);
        Assert.Equal("1.0.2", AppConst.currenrVersion);
        // the module loader took the installed hall
        Assert.Contains("dll load----file://" + Res + "Hall.dll.bytes", m_F.AllLog);

        // the loading screen: the table's order, the update's own values, then the fraction of files done
        var v = m_Host.Select(h => h.value).ToArray();
        Assert.Equal(new[] { 10, 12, 14, 15, 17, 21, 25, 25 }, v[..8]);
        Assert.Equal(new[] { 85, 85, 87, 90, 100 }, v[^5..]);   // the last file's 85, start-up's 85, then the hall ends the loading screen
        for (int i = 1; i < v.Length; i++) Assert.True(v[i] >= v[i - 1], string.Join(",", v));
        Assert.All(m_Host.Take(m_Host.Count - 4), h => Assert.Equal("资源解压中", h.text));
        Assert.Equal(new[] { "进入游戏，开始检查更新", "进入游戏", "获取版本号", "版本号获取成功" }, UpdateManager.ms_Events.Select(e => e.action).ToArray());
    }

    [Fact]
    public void The_version_comes_from_the_fallback_file_when_both_version_hosts_fail()
    {
        var boot = Run(m_Server.AppTxt(versionHost: "missing/a?", versionHost2: "broken-dns-free/b?"));
        Assert.Equal("DoInit", boot.StartupState);
        var v = m_Host.Select(h => h.value).ToArray();
        Assert.Equal(new[] { 10, 12, 14, 15, 17, 18, 19, 20, 21, 25 }, v[..10]);
        Assert.Equal("1.0.2", AppConst.realVersion);
        Assert.Equal(Served("Hall.dll.bytes"), File.ReadAllBytes(Res + "Hall.dll.bytes"));
        Assert.Contains(UpdateManager.ms_Events, e => e.item.StartsWith("<Update Mod> 使用地址或者备用地址获取版本信息失败！！！！127.0.0.1:" + m_Server.Port, StringComparison.Ordinal));
        Assert.Contains(("版本号获取成功", "1.0.2", "quill_game"), UpdateManager.ms_Events);
        Assert.Equal(1, m_Server.Requests("/tarvoGameVersion/gameVersion.txt"));
    }

    [Fact]
    public void Version_and_fallback_unreachable_end_the_update_and_start_up_goes_on_with_the_local_set()
    {
        var boot = Run(m_Server.AppTxt(versionHost: "missing/a?", versionHost2: "missing/b?").Replace("VersionFallbackHost=" + m_Server.Host, "VersionFallbackHost=" + m_Server.Host + "/missing"));
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Equal(new[] { 10, 12, 14, 15, 17, 18, 19, 20, 85, 87, 90, 100 }, m_Host.Select(h => h.value).ToArray());
        Assert.Contains(("zorva_error", "两次获取失败，并且下载源文件失败", "zorva_error"), UpdateManager.ms_Events);
        AssertOldSetUntouched();
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"code\":0}")]
    [InlineData("{\"code\":0,\"data\":{\"version\":\"1.0\",\"cdnUrl\":\"x\"}}")]
    [InlineData("{\"code\":0,\"data\":{\"version\":\"1.0.x\",\"cdnUrl\":\"x\"}}")]
    [InlineData("{\"code\":0,\"data\":{\"version\":\"1.0.2\"}}")]
    [InlineData("")]
    public void A_version_reply_that_is_not_usable_is_logged_and_start_up_goes_on_with_the_local_set(string reply)
    {
        m_Server.SetVersionReply(reply);
        var boot = Run(m_Server.AppTxt());
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Contains("<Update> 获取版本信息内容失败！", m_F.AllLog);
        Assert.Contains(("zorva_error", "<Update Mod> 获取版本信息内容失败！！！！info = " + reply, "zorva_error"), UpdateManager.ms_Events);
        Assert.Equal(0, m_Server.Requests("filelist"));
        AssertOldSetUntouched();
    }

    [Fact]
    public void A_file_list_refused_five_times_takes_the_failure_road()
    {
        m_Server.SetCdn("@HOST@/broken/;@HOST@/missing/");
        PlayerPrefs.SetString("qfversion", "7");
        var boot = Run(m_Server.AppTxt(updateHost: "missing"));
        // the hosts answered 404, and an HTML page without a valid signature in place of the list: the
        // most telling of what the attempts met is what the panel names
        AssertFailureRoad(boot, UpdateFailure.Signature);
        Assert.Equal(5, m_Server.Requests("/filelist "));
        Assert.Equal(3, m_Server.Requests("/missing/android/2/filelist "));   // configured host, then the list's hosts from its second
        Assert.Equal(2, m_Server.Requests("/broken/android/2/filelist "));
        Assert.Contains(("zorva_error", "<Update> 无法获取远端文件列表 尝试5次失败：！！！！！！！！", "zorva_error"), UpdateManager.ms_Events);
        Assert.Equal(new[] { 10, 12, 14, 15, 17, 21, 85, 100 }, m_Host.Select(h => h.value).ToArray());
        AssertOldSetUntouched();
    }

    [Fact]
    public void A_content_host_answering_html_and_a_stalling_one_are_passed_over_for_the_next_host()
    {
        UpdateManager.ms_ListTimeOutSec = 2;
        m_Server.SetCdn("@HOST@/stall/;@HOST@/cdn/");
        var boot = Run(m_Server.AppTxt(updateHost: "broken"));
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Equal(1, m_Server.Requests("/broken/android/2/filelist "));
        Assert.Equal(Served("Hall.dll.bytes"), File.ReadAllBytes(Res + "Hall.dll.bytes"));
        Assert.Contains("<Update> 无法获取远端文件列表 更换地址：", m_F.AllLog);
    }

    [Fact]
    public void A_404_for_one_file_is_fetched_again_from_the_next_host()
    {
        m_Server.SetCdn("@HOST@/partial/;@HOST@/cdn/");
        var boot = Run(m_Server.AppTxt(updateHost: "partial"));
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Contains(("zorva_error", "<Download> 下载失败：HallNotice.txt", "zorva_error"), UpdateManager.ms_Events);
        Assert.Equal(Served("HallNotice.txt"), File.ReadAllBytes(Res + "HallNotice.txt"));
    }

    [Fact]
    public void A_corrupt_file_is_retried_then_ends_the_update_cleanly_with_nothing_installed()
    {
        UpdateManager.ms_MaxFileAttempts = 3;
        var notice = Served("HallNotice.txt");
        notice[0] ^= 0x55;
        File.WriteAllBytes(Path.Combine(m_Server.Files, "HallNotice.txt"), notice);   // same size, other bytes
        var boot = Run(m_Server.AppTxt());
        AssertFailureRoad(boot, UpdateFailure.Verification);
        Assert.Equal(3, UpdateManager.ms_Events.Count(e => e.item == "<Download> 下载文件损坏：HallNotice.txt"));
        Assert.Contains("文件多次校验失败，更新中止：HallNotice.txt", m_F.AllLog);
        AssertOldSetUntouched();
    }

    public static TheoryData<string, string> BadLists => new()
    {
        { "../evil.txt|d41d8cd98f00b204e9800998ecf8427e|0|0\n", "refused file name" },
        { "/tmp/evil.txt|d41d8cd98f00b204e9800998ecf8427e|0|0\n", "refused file name" },
        { "c:evil.txt|d41d8cd98f00b204e9800998ecf8427e|0|0\n", "refused file name" },
        { "a//b|d41d8cd98f00b204e9800998ecf8427e|0|0\n", "refused file name" },
        { "Download/Hall.dll.bytes|d41d8cd98f00b204e9800998ecf8427e|0|0\n", "refused file name" },
        { "Hall.dll.bytes|x|1|0\nHall.dll.bytes|y|1|0\n", "twice" },
        { "Hall.dll.bytes|x|1\n", "fields" },
        { "Hall.dll.bytes|x|big|0\n", "not a number" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_file_list_with_a_bad_line_fails_the_run_with_a_clear_log_line_and_writes_nothing(string list, string why)
    {
        m_Server.SetFileList(list);
        var boot = Run(m_Server.AppTxt());
        AssertFailureRoad(boot, UpdateFailure.List);
        Assert.Contains("<Update> 远端文件列表无效：", m_F.AllLog);
        Assert.Contains(why, m_F.AllLog);
        Assert.False(File.Exists(Path.Combine(m_F.Persistent, "evil.txt")));
        Assert.False(File.Exists("/tmp/evil.txt"));
        AssertOldSetUntouched();
    }

    [Fact]
    public void An_empty_line_and_a_trailing_line_feed_in_the_list_are_skipped()
    {
        var served = m_Server.ServedList();
        m_Server.SetFileList(served.Replace("\nHallNotice", "\n\r\nHallNotice") + "\n\n");
        var boot = Run(m_Server.AppTxt());
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Equal(Served("HallNotice.txt"), File.ReadAllBytes(Res + "HallNotice.txt"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("other key")]
    [InlineData("garbage")]
    [InlineData("another list")]
    public void Without_a_valid_signature_the_update_installs_nothing(string how)
    {
        var sig = Path.Combine(m_Server.Files, "filelist.sig");
        var list = File.ReadAllBytes(Path.Combine(m_Server.Files, "filelist"));
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        switch (how)
        {
            case "missing": File.Delete(sig); break;
            case "other key": File.WriteAllText(sig, UpdateServer.Sign(list, other)); break;
            case "garbage": File.WriteAllText(sig, "not base64 !!"); break;
            case "another list": File.WriteAllText(sig, UpdateServer.Sign(UpdateServer.ListBundle("Hall.dll.bytes|x|1|0\n"))); break;
        }
        var boot = Run(m_Server.AppTxt());
        AssertFailureRoad(boot, UpdateFailure.Signature);
        Assert.Contains(how == "missing" ? "文件列表没有签名" : "文件列表签名无效", m_F.AllLog);
        Assert.Equal(5, m_Server.Requests("/filelist "));
        AssertOldSetUntouched();
    }

    [Fact]
    public void Without_a_configured_key_an_unsigned_list_is_taken()
    {
        File.Delete(Path.Combine(m_Server.Files, "filelist.sig"));
        var boot = Run(m_Server.AppTxt(extra: "UpdatePublicKey=\n"));
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Equal(Served("Hall.dll.bytes"), File.ReadAllBytes(Res + "Hall.dll.bytes"));
        Assert.Equal(0, m_Server.Requests("filelist.sig"));
    }

    [Fact]
    public void Plain_http_to_a_host_that_is_not_loopback_is_asked_like_any_other()
    {
        // Servers that speak plain http are asked: the signature over the list is what makes it safe.
        m_Server.SetCdn("http://update.zorva.invalid/;http://mirror.zorva.invalid/");
        var boot = Run(m_Server.AppTxt(updateHost: "missing"));
        AssertFailureRoad(boot, UpdateFailure.Network);
        Assert.DoesNotContain("refused address", m_F.AllLog);
        Assert.Contains("<Update> 无法获取远端文件列表：http://update.zorva.invalid/android/2/filelist", m_F.AllLog);
        Assert.Contains("<Update> 无法获取远端文件列表：http://mirror.zorva.invalid/android/2/filelist", m_F.AllLog);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Over_plain_http_without_a_key_one_warning_says_the_update_is_not_authenticated(bool key)
    {
        if (!key) File.Delete(Path.Combine(m_Server.Files, "filelist.sig"));
        var boot = Run(m_Server.AppTxt(extra: key ? "" : "UpdatePublicKey=\n"));
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Equal(Served("Hall.dll.bytes"), File.ReadAllBytes(Res + "Hall.dll.bytes"));
        var warnings = m_F.EngineLog.Count(e => e.text.Contains("<Update> 资源更新未经认证", StringComparison.Ordinal));
        Assert.Equal(key ? 0 : 1, warnings);
    }

    [Fact]
    public void An_empty_file_in_the_list_is_installed_as_an_empty_file()
    {
        File.WriteAllBytes(Path.Combine(m_Server.Files, "HallEmpty.txt"), Array.Empty<byte>());
        m_Server.SetFileList(m_Server.ServedList() + "HallEmpty.txt|" + UpdateServer.Md5(Array.Empty<byte>()) + "|0|0\n");
        var boot = Run(m_Server.AppTxt());
        Assert.Equal("DoInit", boot.StartupState);
        Assert.True(File.Exists(Res + "HallEmpty.txt"), m_F.AllLog);
        Assert.Equal(0, new FileInfo(Res + "HallEmpty.txt").Length);
        Assert.Equal(Served("Hall.dll.bytes"), File.ReadAllBytes(Res + "Hall.dll.bytes"));
        Assert.Equal(1, m_Server.Requests("HEAD /cdn/android/2/HallEmpty.txt "));
    }

    [Theory]
    [InlineData("HallData.bytes", false)]          // the hall's own data: fetched later, never here
    [InlineData("sub/HallData.bytes.v2", false)]
    [InlineData("minihall_skin", false)]           // the filter is case-sensitive
    [InlineData("ui_Common_extra", true)]          // any name holding a hall part is taken
    public void Only_changed_hall_files_other_than_the_hall_data_are_fetched_by_the_update(string name, bool fetched)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes("new " + name);
        var served = Path.Combine(m_Server.Files, name);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.WriteAllBytes(served, bytes);
        // a changed entry: the one the list names already (the hall data) is replaced
        var lines = m_Server.ServedList().Split('\n').Where(l => l.Length > 0 && !l.StartsWith(name + "|", StringComparison.Ordinal));
        m_Server.SetFileList(string.Join("\n", lines) + "\n" + name + "|" + UpdateServer.Md5(bytes) + "|" + bytes.Length + "|0\n");
        var boot = Run(m_Server.AppTxt());
        Assert.Equal("DoInit", boot.StartupState);
        // (start-up copies the packaged hall data into the folder itself: only the served bytes tell)
        Assert.Equal(fetched, File.Exists(Res + name) && File.ReadAllBytes(Res + name).SequenceEqual(bytes));
        Assert.Equal(fetched, m_Server.Requests("/cdn/android/2/" + name + " ") > 0);
        // the rest of the hall came down, and the new list is recorded either way
        Assert.Equal(Served("Hall.dll.bytes"), File.ReadAllBytes(Res + "Hall.dll.bytes"));
        Assert.Equal(Served("filelist"), File.ReadAllBytes(Res + "filelist"));
    }

    // The run's steps in order (list, compare, download, install): each one's status, and what failed.
    [Theory]
    [InlineData("installed", "Installed None", "Done Done Done Done", "")]
    [InlineData("bad list", "Failed List", "Failed Pending Pending Pending", "<Update> 远端文件列表无效：")]
    [InlineData("corrupt file", "Failed Verification", "Done Done Failed Pending", "<Update> 文件多次校验失败，更新中止：HallNotice.txt")]
    [InlineData("install fails", "Failed Install", "Done Done Done Failed", "<Update> 安装失败：HallNotice.txt")]
    [InlineData("up to date", "UpToDate None", "", "")]
    [InlineData("no version", "NoVersion None", "", "")]
    public void Start_up_reads_one_result_and_each_step_of_the_update_keeps_its_status_and_error(string how, string outcome, string steps, string error)
    {
        UpdateManager.ms_MaxFileAttempts = 2;
        string appTxt = m_Server.AppTxt();
        switch (how)
        {
            case "bad list": m_Server.SetFileList("Hall.dll.bytes|x|1\n"); break;
            case "corrupt file":
                var notice = Served("HallNotice.txt");
                notice[0] ^= 0x55;
                File.WriteAllBytes(Path.Combine(m_Server.Files, "HallNotice.txt"), notice);
                break;
            case "install fails":
                Directory.CreateDirectory(Res + "HallNotice.txt");   // a folder where a file should go
                File.WriteAllText(Res + "HallNotice.txt/x", "x");
                break;
            case "up to date": m_Server.SetVersionReply("{\"code\":0,\"data\":{\"version\":\"1.0.1\",\"cdnUrl\":\"" + m_Server.Host + "/cdn/\"}}"); break;
            case "no version": m_Server.SetVersionReply(""); break;
        }
        var boot = Run(appTxt);
        var u = m_Update!;
        Assert.Equal(outcome, u.Result.Outcome + " " + u.Result.Failure);
        Assert.Equal(steps, string.Join(" ", u.Steps.Select(s => s.Status)));
        var failed = u.Steps.Where(s => s.Status == UpdateManager.StepStatus.Failed).ToArray();
        Assert.Equal(error.Length > 0, failed.Length == 1);
        if (failed.Length == 1)
        {
            Assert.StartsWith(error, failed[0].Error);
            Assert.Equal(u.Result.Reason, failed[0].Error);
            Assert.Equal(u.Result.Failure, failed[0].Failure);
        }
        Assert.All(u.Steps.Where(s => s.Status != UpdateManager.StepStatus.Failed), s => Assert.Equal("", s.Error));
        // the exit code follows the result: only the failure road stops start-up
        Assert.Equal(u.Result.Outcome == UpdateOutcome.Failed ? ExitCodes.StartupFailed : ExitCodes.Ok, ExitCodes.ForStartupState(boot.StartupState));
        Assert.Equal(ExitCodes.ForUpdate(u.Result.Outcome), ExitCodes.ForStartupState(boot.StartupState));
    }

    [Fact]
    public void A_file_the_new_list_no_longer_names_is_left_in_place()
    {
        Directory.CreateDirectory(Res);
        File.WriteAllBytes(Res + "ui_sound", Served("ui_sound"));
        m_Server.SetFileList(string.Join("\n", m_Server.ServedList().Split('\n').Where(l => !l.StartsWith("ui_sound|", StringComparison.Ordinal))));
        var boot = Run(m_Server.AppTxt());
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Equal(Served("Hall.dll.bytes"), File.ReadAllBytes(Res + "Hall.dll.bytes"));
        Assert.Equal(Served("ui_sound"), File.ReadAllBytes(Res + "ui_sound"));
    }

    [Fact]
    public void An_install_that_fails_half_way_puts_back_the_files_it_replaced()
    {
        // the installed set before: the packaged hall, copied into the resource folder
        var before = File.ReadAllBytes(Path.Combine(Repo.Package, "Hall.dll.bytes"));
        Directory.CreateDirectory(Res + "HallNotice.txt");   // a folder where the second file should go
        File.WriteAllText(Res + "HallNotice.txt/x", "x");
        File.WriteAllBytes(Res + "Hall.dll.bytes", before);
        var boot = Run(m_Server.AppTxt());
        AssertFailureRoad(boot, UpdateFailure.Install);
        Assert.Equal(before, File.ReadAllBytes(Res + "Hall.dll.bytes"));
        Assert.False(File.Exists(Res + "filelist"));
        Assert.False(File.Exists(Res + UpdateManager.PendingMarker));
        Assert.False(Directory.Exists(Res + UpdateManager.BackupFolder));
        Assert.Contains("Resource_Version=1", File.ReadAllText(AppConst.configPath + "version.txt"));
    }

    [Fact]
    public void The_version_host_query_is_cut_from_the_log()
    {
        var boot = Run(m_Server.AppTxt(versionHost: "version/hall.json?sign=s3cr3t&"));
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Contains("checkResVer urlPpp:" + m_Server.Host + "/version/hall.json?***", m_F.AllLog);
        Assert.DoesNotContain("s3cr3t", m_F.AllLog);
        Assert.DoesNotContain("platform=android", m_F.AllLog);
        Assert.Equal(1, m_Server.Requests("GET /version/hall.json?sign=s3cr3t&platform="));
    }
}
