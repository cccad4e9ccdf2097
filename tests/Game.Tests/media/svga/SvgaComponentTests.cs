using Platform;
using Platform.Testing;
using Platform.UI;
using Xunit;
using Zorva;

namespace Game.Tests.media.svga;

/// <summary>The SVGA component against a loopback HTTP server, with the media cache in the test's own folder.</summary>
public sealed class SvgaComponentTests : IDisposable
{
    readonly HeadlessHost m_Host = new(frameStep: 0.04);
    readonly LoopbackHttpServer m_Server;
    readonly Dictionary<string, byte[]> m_Files = new();
    readonly Canvas m_Canvas;
    readonly List<string> m_Errors = new();

    public SvgaComponentTests()
    {
        FilePathName.ResetForTests();
        m_Canvas = MovieKit.Canvas();
        m_Server = new LoopbackHttpServer(r =>
        {
            var path = r.PathAndQuery.Split('?')[0];
            return m_Files.TryGetValue(path, out var b) ? new LoopbackHttpServer.Reply { Bytes = b } : new LoopbackHttpServer.Reply { Status = 404, Body = "missing" };
        });
        m_Files["/gift.svga"] = MovieKit.File(MovieKit.Moving(3, 10));
        m_Files["/avatar.png"] = MovieKit.Png(40, 40, new Color32(255, 0, 0, 255));
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string text, string stack, LogType type) { if (type is LogType.Error or LogType.Exception) m_Errors.Add(text); }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        m_Server.Dispose();
        m_Host.Dispose();
    }

    SvgaComponent Component()
    {
        var go = new GameObject("gift", typeof(RectTransform));
        go.transform.SetParent(m_Canvas.transform, false);
        return go.AddComponent<SvgaComponent>();
    }

    void Until(Func<bool> condition, string what) => m_Host.RunUntilReal(condition, what, TimeSpan.FromSeconds(10));

    int Gets(string path) => m_Server.All.Count(r => r.PathAndQuery.Split('?')[0] == path);

    [Fact]
    public void A_movie_downloads_plays_and_is_cached_then_plays_from_the_cache_until_the_file_is_deleted()
    {
        var url = m_Server.Base + "gift.svga";
        var c = Component();
        c.PlaySvga(url, null, 0, null);
        Until(() => c.isLoad, "first load");
        Assert.True(c.IsPlaying());
        Assert.Equal(3, c.transform.childCount);
        var file = FilePathName.Instance.GetDownloadedSVGASaveFullPath("", url);
        Assert.Equal(m_Files["/gift.svga"], File.ReadAllBytes(file));
        Assert.StartsWith(Application.persistentDataPath + "/SVGA/", file);
        Assert.Equal(2, FilePathName.Instance.FileDic[FilePathName.Instance.GetFileName(url, "")]);

        var d = Component();
        d.PlaySvga(url, null, 0, null);
        Until(() => d.isLoad, "load from cache");
        Assert.Equal(1, Gets("/gift.svga"));

        File.Delete(file);
        var e = Component();
        e.PlaySvga(url, null, 0, null);
        Until(() => e.isLoad, "load after the cache file went");
        Assert.Equal(2, Gets("/gift.svga"));
    }

    [Theory]
    [InlineData("gift.svga?v=3", true)]
    [InlineData("gift.png", false)]
    [InlineData("gift.png?x=1", false)]
    public void An_address_plays_only_when_its_path_ends_in_svga(string tail, bool plays)
    {
        var c = Component();
        c.PlaySvga(m_Server.Base + tail, null, 0, null);
        if (plays)
        {
            Until(() => c.isLoad, "load");
            Assert.Equal(m_Server.Base + "gift.svga", c.url);
        }
        else
        {
            m_Host.Step(5);
            Assert.Equal("", c.url);
            Assert.Empty(m_Server.All);
        }
    }

    [Fact]
    public void Records_replace_layers_with_a_circle_cut_picture_and_a_coloured_title_and_the_later_record_of_a_key_wins()
    {
        var c = Component();
        var records = new List<AttrResponse>
        {
            new() { skey = "img0", data = new AttrDataResponse { pic = m_Server.Base + "avatar.png?random=99", width = 40, height = 30 } },
            new() { skey = "img1", data = new AttrDataResponse { title = "Wren", color = "#00FF00" } },
            new() { skey = "img1", data = new AttrDataResponse { title = "Fen", color = "#FF0000" } },
            new() { skey = "img2", data = new AttrDataResponse { title = "Bad", color = "not a colour" } },
        };
        c.PlaySvga(m_Server.Base + "gift.svga", records, 2, null);
        Until(() => c.isLoad, "load with records");
        var pic = m_Server.All.Single(r => r.PathAndQuery.StartsWith("/avatar.png", StringComparison.Ordinal));
        Assert.Equal("/avatar.png?random=20240605&x-oss-process=image/resize,m_fill,h_30,w_40/circle,r_100/format,png", pic.PathAndQuery);
        var p = c.Player!;
        Assert.Equal(40, p.SpriteImages["img0"].texture.width);
        var text = (Texture2D)p.SpriteImages["img1"].texture;
        Assert.Equal("texture_text_to_Texture", text.name);
        Assert.Equal("img2", p.SpriteImages["img2"].texture.name);
        Assert.Equal(2, p.LoopCount);
    }

    [Fact]
    public void The_same_address_again_only_restarts_playback_with_the_first_count_and_callback()
    {
        var c = Component();
        int first = 0, second = 0;
        c.PlaySvga(m_Server.Base + "gift.svga", null, 1, () => first++);
        Until(() => first == 1, "first pass");
        c.PlaySvga(m_Server.Base + "gift.svga", null, 5, () => second++);
        Assert.True(c.IsPlaying());
        Assert.Equal(1, c.Player!.LoopCount);
        Until(() => first == 2, "second pass");
        Assert.Equal(0, second);
        Assert.Equal(1, Gets("/gift.svga"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not zlib")]
    [InlineData("garbage body")]
    [InlineData("missing")]
    public void A_movie_that_does_not_inflate_or_parse_is_logged_and_neither_plays_nor_is_cached(string kind)
    {
        var good = m_Files["/gift.svga"];
        m_Files["/bad.svga"] = kind switch
        {
            "truncated" => good[..(good.Length / 2)],
            "not zlib" => System.Text.Encoding.UTF8.GetBytes("<html>not found</html>"),
            "garbage body" => MovieKit.Compress(Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray()),
            _ => good,
        };
        if (kind == "missing") m_Files.Remove("/bad.svga");
        var url = m_Server.Base + "bad.svga";
        var c = Component();
        c.PlaySvga(url, null, 0, null);
        Until(() => m_Errors.Any(e => e.StartsWith("<SvgaComponent> ", StringComparison.Ordinal)), "the failure's log line");
        m_Host.Step(3);
        Assert.False(c.isLoad);
        Assert.False(c.IsPlaying());
        Assert.False(File.Exists(FilePathName.Instance.GetDownloadedSVGASaveFullPath("", url)));
        Assert.Empty(FilePathName.Instance.FileDic);
        Assert.Contains(m_Errors, e => e.StartsWith("<SvgaComponent> ", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabling_pauses_and_enabling_plays_the_loaded_movie_again()
    {
        var c = Component();
        c.PlaySvga(m_Server.Base + "gift.svga", null, 0, null);
        Until(() => c.isLoad, "load");
        c.gameObject.SetActive(false);
        Assert.False(c.Player!._isPlaying);
        c.gameObject.SetActive(true);
        Assert.True(c.IsPlaying());
    }
}
