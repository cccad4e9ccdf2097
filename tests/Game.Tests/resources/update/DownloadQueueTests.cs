using Game.Tests.core;
using Platform;
using Xunit;

namespace Game.Tests.resources.update;

/// <summary>The on-demand download queue: files the logic registers, fetched when a bundle needs them.</summary>
[Trait("Category", "Peers")]
[Collection("update")]
public sealed class DownloadQueueTests : IDisposable
{
    readonly UpdateServer m_Server = new();
    readonly CoreFixture m_F = new(realPackage: true);

    public DownloadQueueTests()
    {
        UpdateRoadTests.ResetUpdateStatics();
        DownLoadMgr.ResetForTests();
    }

    public void Dispose()
    {
        DownLoadMgr.ResetForTests();
        MWebClient.ResetAll();
        m_F.Dispose();
        UpdateRoadTests.ResetUpdateStatics();
        m_Server.Dispose();
    }

    DownloadFile Listed(string name)
    {
        var map = new Dictionary<string, DownloadFile>();
        UpdateManager.UnpackFileList(m_Server.ServedList().Split('\n'), map);
        return map[name];
    }

    DownLoadMgr StartedQueue()
    {
        var boot = m_F.StartFirstScene();
        Assert.True(m_F.RunToDoInit(boot));
        Assert.Equal("DoInit", boot.StartupState);
        AppConst.downloadURL = m_Server.Host + "/cdn/android/";
        AppConst.ms_resVer = 2;
        return DownLoadMgr.Get();
    }

    DownLoadInfo Register(DownLoadMgr q, string name)
    {
        var e = Listed(name);
        return q.AddLoadFile(name, new DownLoadInfo { mz_FileName = name, size = e.size, md5 = e.md5 }, false);
    }

    [Fact]
    public void A_bundle_a_loader_asks_for_is_fetched_verified_installed_and_then_opened()
    {
        var q = StartedQueue();
        Register(q, "ui_login");
        DownLoadMgr.ms_UpdateFileList["ui_login"] = new DownloadFile("ui_login", 1, "old", 1);
        bool done = false;
        q.m_OkAct = () => done = true;
        object? loaded = null;
        ResourceManager.instance!.CreateLoader(AssetType.Prefab, "LoginWindow", "LoginWindow", o => loaded = o);
        Assert.True(m_F.Host.RunUntilReal(() => loaded is not null, TimeSpan.FromSeconds(30)), m_F.AllLog);
        Assert.IsType<GameObject>(loaded);
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_Server.Files, "ui_login")), File.ReadAllBytes(AppConst.resourcesPath + "ui_login"));
        Assert.Contains(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "ui_login" && b.GetAllAssetNames().Contains("assets/update/notice.txt"));
        Assert.False(q.FileIsInDownload("ui_login"));
        Assert.True(done);
        Assert.Equal(1f, q.DownLoadPer);
        Assert.Equal("ui_login," + Listed("ui_login").md5 + "|", File.ReadAllText(AppConst.resourcesPath + "filelistUpdate"));
        Assert.Equal(1, m_Server.Requests("GET /cdn/android/2/ui_login "));
    }

    [Fact]
    public void A_registered_file_nobody_needs_is_never_fetched()
    {
        var q = StartedQueue();
        Register(q, "ui_login");
        m_F.Host.Step(30);
        Assert.Equal(0, m_Server.Requests("ui_login"));
        Assert.True(q.FileIsInDownload("ui_login"));
    }

    [Fact]
    public void A_file_whose_md5_never_matches_stays_registered_and_is_retried_from_the_failed_queue()
    {
        DownLoadMgr.ms_RetryDelay = 0.5f;
        var q = StartedQueue();
        var served = Path.Combine(m_Server.Files, "ui_login");
        var good = File.ReadAllBytes(served);
        var bad = (byte[])good.Clone();
        bad[^1] ^= 1;
        File.WriteAllBytes(served, bad);
        Register(q, "ui_login");
        bool done = false;
        q.m_OkAct = () => done = true;
        q.SetFileFast("ui_login");
        Assert.True(m_F.Host.RunUntilReal(() => q.m_ErrorList.Contains("ui_login"), TimeSpan.FromSeconds(30)));
        Assert.Equal(4, m_Server.Requests("GET /cdn/android/2/ui_login "));    // four fetches in a row, then the failed queue
        // the failed queue is served although the main queue is empty, and the file stays registered
        Assert.True(m_F.Host.RunUntilReal(() => m_Server.Requests("GET /cdn/android/2/ui_login ") > 5, TimeSpan.FromSeconds(30)));
        Assert.True(q.FileIsInDownload("ui_login"));
        Assert.False(done);
        Assert.False(File.Exists(AppConst.resourcesPath + "ui_login"));

        File.WriteAllBytes(served, good);   // the host is mended
        Assert.True(m_F.Host.RunUntilReal(() => done, TimeSpan.FromSeconds(30)));
        Assert.Equal(good, File.ReadAllBytes(AppConst.resourcesPath + "ui_login"));
    }

    [Fact]
    public void An_empty_file_is_installed_as_an_empty_file_after_one_length_query()
    {
        var q = StartedQueue();
        File.WriteAllBytes(Path.Combine(m_Server.Files, "ui_empty"), Array.Empty<byte>());
        q.AddLoadFile("ui_empty", new DownLoadInfo { mz_FileName = "ui_empty", size = 0, md5 = UpdateServer.Md5(Array.Empty<byte>()) }, false);
        bool done = false;
        q.m_OkAct = () => done = true;
        q.SetFileFast("ui_empty");
        m_F.Host.RunUntilReal(() => done, TimeSpan.FromSeconds(10));
        Assert.True(done, "the queue never emptied: " + m_Server.Requests("ui_empty") + " requests\n" + m_F.AllLog);
        Assert.False(q.FileIsInDownload("ui_empty"));
        Assert.True(File.Exists(AppConst.resourcesPath + "ui_empty"));
        Assert.Equal(0, new FileInfo(AppConst.resourcesPath + "ui_empty").Length);
        Assert.Equal(1, m_Server.Requests("HEAD /cdn/android/2/ui_empty "));
        Assert.Equal(0, m_Server.Requests("GET /cdn/android/2/ui_empty "));
    }

    [Fact]
    public void A_file_registered_as_done_is_never_fetched_even_when_moved_to_the_front()
    {
        var q = StartedQueue();
        var e = Listed("ui_login");
        q.AddLoadFile("ui_login", new DownLoadInfo { mz_FileName = "ui_login", size = e.size, md5 = e.md5 }, true);
        q.SetFileFast("ui_login");
        var until = System.Diagnostics.Stopwatch.StartNew();
        m_F.Host.RunUntilReal(() => until.Elapsed > TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(5));
        Assert.Equal(0, m_Server.Requests("ui_login"));
        Assert.False(q.IsHaveDownLoadFiles());
    }

    [Fact]
    public void A_failed_install_is_not_recorded_as_done()
    {
        var q = StartedQueue();
        Register(q, "ui_login");
        Directory.CreateDirectory(AppConst.resourcesPath + "ui_login");   // a folder where the file should go
        File.WriteAllText(AppConst.resourcesPath + "ui_login/x", "x");
        q.SetFileFast("ui_login");
        Assert.True(m_F.Host.RunUntilReal(() => q.m_ErrorList.Contains("ui_login"), TimeSpan.FromSeconds(30)));
        Assert.True(q.FileIsInDownload("ui_login"));
        Assert.Equal(0, q.m_DloadSize);
        Assert.Contains("<DownLoadMgr> 安装失败：ui_login", m_F.AllLog);
    }

    [Fact]
    public void Registrations_count_sizes_once_report_zero_progress_when_empty_and_refuse_names_leaving_the_folder()
    {
        var q = DownLoadMgr.Get();
        Assert.Equal(0f, q.DownLoadPer);
        var a = new DownLoadInfo { mz_FileName = "a", size = 10, md5 = "x" };
        Assert.Same(a, q.AddLoadFile("a", a, false));
        Assert.Same(a, q.AddLoadFile("a", new DownLoadInfo { mz_FileName = "a", size = 99 }, true));
        Assert.Equal(10, q.m_AllSize);
        q.AddLoadFile("../b", new DownLoadInfo { mz_FileName = "../b", size = 5 }, false);
        Assert.False(q.FileIsInDownload("../b"));
        Assert.Equal(10, q.m_AllSize);

        DownLoadMgr.ms_UpdateFileList["a"] = new DownloadFile("a", 1, "x", 0);
        DownLoadMgr.ms_UpdateFileList["b"] = new DownloadFile("b", 1, "y", 0);
        Directory.CreateDirectory(AppConst.resourcesPath);
        DownLoadMgr.ResetUpdateFile();
        Assert.Equal("a,x|b,y|", File.ReadAllText(AppConst.resourcesPath + "filelistUpdate"));
        q.ResetUpdateInfo("b", "z");
        Assert.Equal("a,x|b,z|", File.ReadAllText(AppConst.resourcesPath + "filelistUpdate"));
        Assert.Same(q, ResourceManager.ms_DownloadQueue);
    }
}
