using System.IO.Compression;
using Game.Tests.core;
using Platform;
using Platform.Testing;
using Platform.UI;
using Xunit;
using static Platform.Testing.LoopbackHttpServer;

namespace Game.Tests.resources.update;

/// <summary>
/// Start-up's hot update against hostile or failing hosts on 127.0.0.1: a loopback server stands in for
/// the version host or the content hosts (serving the packer's tree, with a fault of the test's choosing),
/// nginx serves the rest.
/// </summary>
[Trait("Category", "Peers")]
[Collection("update")]
public sealed class UpdateHostileTests : IDisposable
{
    readonly UpdateServer m_Server = new();
    readonly CoreFixture m_F = new(realPackage: true);
    LoopbackHttpServer? m_Hostile;

    public UpdateHostileTests() => UpdateRoadTests.ResetUpdateStatics();

    public void Dispose()
    {
        // The servers and their folders go whatever the fixture's own clean-up meets.
        try
        {
            MWebClient.ResetAll();
            m_F.Dispose();
        }
        finally
        {
            UpdateRoadTests.ResetUpdateStatics();
            m_Hostile?.Dispose();
            m_Server.Dispose();
        }
    }

    string Res => AppConst.resourcesPath;

    Boot Run(string appTxt, int seconds = 60)
    {
        m_F.Write("app.txt", appTxt);
        var boot = m_F.StartFirstScene();
        Assert.True(m_F.Host.RunUntilReal(() => boot.StartupState != "", TimeSpan.FromSeconds(seconds)), "start-up did not end\n" + m_F.AllLog);
        return boot;
    }

    static string PanelText() => UIRoot.instance!.transform.Find("IosQuit/box/txt")!.GetComponent<Text>()!.text;

    /// <summary>A content host: the packer's tree for every address ending in "android/2/NAME", unless the fault answers.</summary>
    LoopbackHttpServer Content(Func<Request, string, Stream, Task<bool>> fault)
    {
        m_Hostile = new LoopbackHttpServer(async (r, s) =>
        {
            int at = r.Path.IndexOf("/android/2/", StringComparison.Ordinal);
            string name = at < 0 ? "" : r.Path[(at + "/android/2/".Length)..];
            if (await fault(r, name, s)) return;
            var file = Path.Combine(m_Server.Files, name);
            if (name.Length == 0 || !File.Exists(file)) { await Write(s, 404, Array.Empty<(string, string)>()); return; }
            await ServeFile(r, s, File.ReadAllBytes(file));
        });
        return m_Hostile;
    }

    /// <summary>A gzip body that inflates to 256 MiB of zeros (about 250 KiB on the wire).</summary>
    static readonly Lazy<byte[]> s_Bomb = new(() =>
    {
        var ms = new MemoryStream();
        using (var z = new GZipStream(ms, CompressionLevel.SmallestSize, true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 256; i++) z.Write(zeros);
        }
        return ms.ToArray();
    });

    static Task Bomb(Stream s) => Write(s, 200, new[] { ("Content-Encoding", "gzip"), ("Content-Type", "application/json") }, s_Bomb.Value);

    [Fact]
    public void A_list_host_that_blips_is_ridden_out_by_growing_pauses_between_attempts()
    {
        UpdateManager.ms_RetryPauseSec = 0.4;
        DateTime? first = null;
        var lists = new List<DateTime>();
        var host = Content(async (r, name, s) =>
        {
            if (name != "filelist") return false;
            lock (lists) { lists.Add(DateTime.UtcNow); first ??= DateTime.UtcNow; }
            if (DateTime.UtcNow - first!.Value > TimeSpan.FromSeconds(1.0)) return false;
            await Write(s, 503, Array.Empty<(string, string)>());
            return true;
        });
        m_Server.SetCdn(host.Url + "/c/");
        var boot = Run(m_Server.AppTxt().Replace("UpdateHost=" + m_Server.Host + "/cdn/", "UpdateHost=" + host.Url + "/c/"));
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_Server.Files, "Hall.dll.bytes")), File.ReadAllBytes(Res + "Hall.dll.bytes"));
        DateTime[] at;
        lock (lists) at = lists.ToArray();
        Assert.InRange(at.Length, 3, 5);
        var gaps = at.Zip(at.Skip(1), (a, b) => (b - a).TotalSeconds).ToArray();
        for (int i = 1; i < gaps.Length; i++) Assert.True(gaps[i] > gaps[i - 1], string.Join(", ", gaps));
        Assert.True(gaps[0] >= 0.35, string.Join(", ", gaps));
    }

    [Theory]
    [InlineData("filelist")]
    [InlineData("Hall.dll.bytes")]
    public void A_stalling_host_is_given_up_when_the_update_time_runs_out(string stalled)
    {
        var host = Content(async (r, name, s) =>
        {
            if (name != stalled) return false;
            // the headers, then one byte a second: no read ever times out
            await Write(s, 200, r.Method == "HEAD" ? new[] { ("Content-Length", "38912") } : Array.Empty<(string, string)>());
            if (r.Method == "HEAD") return true;
            for (int i = 0; i < 120; i++) { await s.WriteAsync(new byte[1]); await s.FlushAsync(); await Task.Delay(1000); }
            return true;
        });
        m_Server.SetCdn(host.Url + "/c/");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var boot = Run(m_Server.AppTxt(extra: "UpdateTimeLimit=4\n").Replace("UpdateHost=" + m_Server.Host + "/cdn/", "UpdateHost=" + host.Url + "/c/"));
        Assert.Equal("UpdateFailed", boot.StartupState);
        Assert.Contains("<Update> 更新超时", m_F.AllLog);
        Assert.Equal(UpdateManager.FailureText(UpdateFailure.Network), PanelText());
        Assert.False(File.Exists(Res + "filelist"));
        Assert.False(File.Exists(Res + "Hall.dll.bytes"));
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 40);
    }

    [Fact]
    public void A_version_reply_that_inflates_past_the_cap_is_cut_off_and_the_next_source_is_asked()
    {
        m_Hostile = new LoopbackHttpServer(async (r, s) => await Bomb(s));
        var boot = Run(m_Server.AppTxt(extra: "UpdateMaxReplyBytes=1048576\n").Replace("VersionHost=" + m_Server.Host + "/version/hall.json?", "VersionHost=" + m_Hostile.Url + "/v?"));
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Contains("<Update> 回复超过 1048576 字节，已中止：" + m_Hostile.Url + "/v?***", m_F.AllLog);
        Assert.Contains("<Update> 连接版本校验服务器失败：", m_F.AllLog);
        Assert.Equal(File.ReadAllBytes(Path.Combine(m_Server.Files, "Hall.dll.bytes")), File.ReadAllBytes(Res + "Hall.dll.bytes"));
    }

    [Theory]
    [InlineData("body")]     // the reply itself inflates past the cap
    [InlineData("entry")]    // a small bundle whose list entry inflates past the cap
    public void A_file_list_that_inflates_past_the_cap_is_refused(string how)
    {
        byte[]? entryBomb = null;
        if (how == "entry")
        {
            var text = new string('a', 8 << 20);
            entryBomb = UpdateServer.ListBundle(text);
            File.WriteAllText(Path.Combine(m_Server.Files, "filelist.sig"), UpdateServer.Sign(entryBomb));
        }
        var host = Content(async (r, name, s) =>
        {
            if (name != "filelist") return false;
            if (entryBomb is not null) { await ServeFile(r, s, entryBomb); return true; }
            await Bomb(s);
            return true;
        });
        UpdateManager.ms_RetryPauseSec = 0.05;
        m_Server.SetCdn(host.Url + "/c/");
        var boot = Run(m_Server.AppTxt(extra: "UpdateMaxReplyBytes=1048576\n").Replace("UpdateHost=" + m_Server.Host + "/cdn/", "UpdateHost=" + host.Url + "/c/"));
        Assert.Equal("UpdateFailed", boot.StartupState);
        Assert.Contains("1048576", m_F.AllLog);
        Assert.Equal(UpdateManager.FailureText(UpdateFailure.List), PanelText());
        Assert.False(File.Exists(Res + "filelist"));
    }

    [Fact]
    public void A_listed_file_served_as_a_bomb_is_never_stored_past_its_listed_size()
    {
        UpdateManager.ms_RetryPauseSec = 0.05;
        UpdateManager.ms_MaxFileAttempts = 2;
        var host = Content(async (r, name, s) =>
        {
            if (name != "Hall.dll.bytes") return false;
            await Write(s, 200, new[] { ("Content-Encoding", "gzip") }, r.Method == "HEAD" ? null : s_Bomb.Value);
            return true;
        });
        m_Server.SetCdn(host.Url + "/c/");
        long listed = new FileInfo(Path.Combine(m_Server.Files, "Hall.dll.bytes")).Length;
        var boot = Run(m_Server.AppTxt().Replace("UpdateHost=" + m_Server.Host + "/cdn/", "UpdateHost=" + host.Url + "/c/"));
        Assert.Equal("UpdateFailed", boot.StartupState);
        Assert.Contains("body longer than the " + listed + " bytes", m_F.AllLog);
        Assert.False(File.Exists(Res + "Hall.dll.bytes"));
        Assert.False(Directory.Exists(Res + UpdateManager.StagingFolder) && Directory.GetFiles(Res + UpdateManager.StagingFolder, "*", SearchOption.AllDirectories).Any(f => new FileInfo(f).Length > listed));
    }
}
