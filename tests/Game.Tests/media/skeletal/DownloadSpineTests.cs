using Platform;
using Platform.Skeletal;
using Platform.Testing;
using Xunit;

namespace Game.Tests.media.skeletal;

/// <summary>The downloaded skeletal animation against a loopback server serving the sample character.</summary>
public sealed class DownloadSpineTests : IDisposable
{
    readonly HeadlessHost m_Host = new();
    readonly LoopbackHttpServer m_Server;
    readonly Dictionary<string, byte[]> m_Files = new();
    readonly LogRecorder m_Log = new();
    IReadOnlyList<(string text, LogType type)> Logs => m_Log.Entries;

    public DownloadSpineTests()
    {
        DownloadSpine.ClearSkeletonAniDic();
        foreach (var ext in new[] { ".atlas", ".png", ".json" })
            m_Files["/spine/hero" + ext] = File.ReadAllBytes(Path.Combine(Repo.Package, "media", "spine", "hero" + ext));
        m_Server = new LoopbackHttpServer(r => m_Files.TryGetValue(r.PathAndQuery.Split('?')[0], out var b)
            ? new LoopbackHttpServer.Reply { Bytes = b } : new LoopbackHttpServer.Reply { Status = 404, Body = "missing" });
    }

    public void Dispose()
    {
        DownloadSpine.ClearSkeletonAniDic();
        m_Server.Dispose();
        m_Host.Dispose();
        m_Log.Dispose();
    }

    DownloadSpine Component(string? url, Vector3 at)
    {
        var go = new GameObject("spine");
        go.transform.position = at;
        var c = go.AddComponent<DownloadSpine>();
        if (url is not null) c.SetSpineUrl(url);
        return c;
    }

    void Until(Func<bool> c, string what) => m_Host.RunUntilReal(c, what, TimeSpan.FromSeconds(10));

    [Theory]
    [InlineData("http://h/a/b/hero", "hero", "http://h/a/b/hero.atlas")]
    [InlineData("http://h/a/b/hero?v=2", "hero", "http://h/a/b/hero?v=2.atlas")]
    public void The_address_gives_the_name_of_its_last_path_segment_and_the_three_file_addresses(string url, string name, string atlas)
    {
        var c = Component(url, Vector3.zero);
        Assert.Equal(name, c._spineName);
        Assert.Equal(atlas, c._atlasUrl);
        Assert.Equal(url + ".png", c._pngUrl);
        Assert.Equal(url + ".json", c._jsonUrl);
    }

    [Fact]
    public void The_files_download_one_after_the_other_and_one_object_is_spawned_posed_and_playing_its_first_animation()
    {
        var c = Component(m_Server.Base + "spine/hero", new Vector3(1, 2, 3));
        Until(() => DownloadSpine.SkeletonAniDic.ContainsKey("hero"), "spawned");
        Assert.Equal(new[] { "/spine/hero.atlas", "/spine/hero.png", "/spine/hero.json" }, m_Server.All.Select(r => r.PathAndQuery));
        var sa = DownloadSpine.SkeletonAniDic["hero"];
        Assert.Equal(("Spine-hero", 5, 5), (sa.name, sa.gameObject.layer, sa.sortingOrder));
        Assert.Equal(new Vector3(0.33f, 0.33f, 1), sa.transform.localScale);
        Assert.Equal(new Vector3(1, 2, 3), sa.transform.position);
        Assert.Null(sa.transform.parent);
        Assert.Equal("default", sa.skeleton!.skin!.name);
        Assert.Equal("wave", sa.AnimationState!.current!.name);
        Assert.True(sa.AnimationState.loop);
        Assert.Contains(Logs, l => l.text == "Download Atlas Success");
        foreach (var ext in new[] { ".atlas", ".png", ".json" }) Assert.True(File.Exists(DownloadSpine.DownloadFolder + "hero" + ext));
        Assert.Empty(Directory.GetFiles(DownloadSpine.DownloadFolder, "*.tmp"));
        float t0 = sa.AnimationState.time;
        m_Host.Step(6);
        Assert.True(sa.AnimationState.time > t0);
        // Its quads land in world space around the object: the body 0.33 × (1.6 × 2.4) units.
        var body = sa.WorldQuads().First(q => q.slot.data.name == "body").corners;
        Assert.Equal(0.33f * 1.6f, body[2].x - body[0].x, 3);
    }

    [Fact]
    public void A_second_component_of_the_name_downloads_nothing_and_takes_the_object_which_follows_it_and_hides_with_it()
    {
        Component(m_Server.Base + "spine/hero", Vector3.zero);
        Until(() => DownloadSpine.SkeletonAniDic.ContainsKey("hero"), "spawned");
        int requests = m_Server.All.Length;
        var second = Component(m_Server.Base + "other/hero", new Vector3(5, 6, 0));
        m_Host.Frame();
        var sa = DownloadSpine.SkeletonAniDic["hero"];
        Assert.Equal(requests, m_Server.All.Length);
        Assert.Equal(new Vector3(5, 6, 0), sa.transform.position);
        second.transform.position = new Vector3(5.000001f, 6, 0);
        m_Host.Frame();
        Assert.Equal(new Vector3(5, 6, 0), sa.transform.position);
        second.transform.position = new Vector3(7, 6, 1);
        m_Host.Frame();
        Assert.Equal(new Vector3(7, 6, 1), sa.transform.position);
        second.enabled = false;
        Assert.False(sa.gameObject.activeSelf);
        second.transform.position = new Vector3(8, 8, 0);
        second.enabled = true;
        Assert.True(sa.gameObject.activeSelf);
        Assert.Equal(new Vector3(8, 8, 0), sa.transform.position);
    }

    [Theory]
    [InlineData("/spine/hero.json", "Error downloading json asset: ")]
    [InlineData("/spine/hero.atlas", "Error downloading atlasText asset: ")]
    [InlineData("/spine/hero.png", "Error downloading image asset: ")]
    public void A_failed_download_is_logged_the_build_fails_with_a_log_line_and_nothing_is_spawned(string missing, string line)
    {
        m_Files.Remove(missing);
        Component(m_Server.Base + "spine/hero", Vector3.zero);
        Until(() => Logs.Any(l => l.text.StartsWith("<DownloadSpine> hero", StringComparison.Ordinal)), "the build failure");
        Assert.Contains(Logs, l => l.text.StartsWith(line, StringComparison.Ordinal));
        Assert.Empty(DownloadSpine.SkeletonAniDic);
        Assert.Empty(EngineObject.FindObjectsOfType<SkeletonAnimation>());
    }

    [Fact]
    public void An_atlas_that_names_a_region_the_skeleton_lacks_fails_with_a_log_line()
    {
        m_Files["/spine/hero.atlas"] = System.Text.Encoding.UTF8.GetBytes("hero.png\nsize: 128,128\nbody\n  xy: 2, 2\n  size: 40, 60\n");
        Component(m_Server.Base + "spine/hero", Vector3.zero);
        Until(() => Logs.Any(l => l.text.StartsWith("<DownloadSpine> hero", StringComparison.Ordinal)), "the build failure");
        Assert.Contains(Logs, l => l.text.Contains("is not in the atlas"));
        Assert.Empty(DownloadSpine.SkeletonAniDic);
    }

    [Theory]
    [InlineData("{\"angle\":10,\"time\":0}", "1")]
    [InlineData("{\"time\":0,\"angle\":5}", "{\"time\":0.5,\"angle\":10,\"curve\":[null,0,0.75,1]}")]
    [InlineData("{\"time\":0,\"angle\":1e400}", "{\"time\":1,\"angle\":0}")]
    public void A_malformed_animation_fails_the_build_with_one_log_line_and_nothing_is_spawned(string key0, string key1)
    {
        var json = Newtonsoft.Json.Linq.JObject.Parse(System.Text.Encoding.UTF8.GetString(m_Files["/spine/hero.json"]));
        var bone = ((Newtonsoft.Json.Linq.JArray)json["bones"]!)[0]["name"]!.ToString();
        json["animations"] = Newtonsoft.Json.Linq.JObject.Parse($"{{\"bad\":{{\"bones\":{{\"{bone}\":{{\"rotate\":[{key0},{key1}]}}}}}}}}");
        m_Files["/spine/hero.json"] = System.Text.Encoding.UTF8.GetBytes(json.ToString());
        Component(m_Server.Base + "spine/hero", Vector3.zero);
        Until(() => Logs.Any(l => l.text.StartsWith("<DownloadSpine> hero", StringComparison.Ordinal)), "the build failure");
        m_Host.Step(30);
        Assert.Single(Logs, l => l.type is LogType.Error or LogType.Exception);
        Assert.Empty(DownloadSpine.SkeletonAniDic);
        Assert.Empty(EngineObject.FindObjectsOfType<SkeletonAnimation>());
    }

    [Fact]
    public void A_tiny_atlas_picture_declaring_a_huge_size_is_refused_before_decoding_and_nothing_is_spawned()
    {
        // 8192 x 8192 black pixels: some 64 kB of PNG (made by ffmpeg), 256 MiB once decoded (twice that while decoding).
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "color=black:s=8192x8192", "-frames:v", "1", "-pix_fmt", "gray", "-f", "image2pipe", "-c:v", "png", "-" })
            psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            using var ms = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(ms);
            Assert.True(p.WaitForExit(60_000));
            m_Files["/spine/hero.png"] = ms.ToArray();
        }
        Assert.InRange(m_Files["/spine/hero.png"].Length, 1, 2 << 20);
        long before = GC.GetTotalAllocatedBytes(true);
        Component(m_Server.Base + "spine/hero", Vector3.zero);
        Until(() => Logs.Any(l => l.text.StartsWith("<DownloadSpine> hero", StringComparison.Ordinal)), "the build failure");
        long allocated = GC.GetTotalAllocatedBytes(true) - before;
        Assert.Contains(Logs, l => l.text.StartsWith("Error downloading image asset: ", StringComparison.Ordinal) && l.text.Contains("8192"));
        Assert.Empty(DownloadSpine.SkeletonAniDic);
        Assert.InRange(allocated, 0, 64L << 20);
    }

    [Fact]
    public void Without_an_address_the_name_is_the_default_key_and_the_task_ends_at_its_first_step()
    {
        var c = Component(null, Vector3.zero);
        m_Host.Frame();
        Assert.Equal("defaultKey", c._spineName);
        Assert.Contains(Logs, l => l.text.StartsWith("Error downloading atlasText asset: ", StringComparison.Ordinal) && l.type == LogType.Error);
        Assert.Empty(DownloadSpine.SkeletonAniDic);
    }
}
