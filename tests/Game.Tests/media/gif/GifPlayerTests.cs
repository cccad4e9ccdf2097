using GameCode.Scripts.Manager;
using Platform;
using Platform.Testing;
using Platform.UI;
using Xunit;
using static Platform.Testing.LoopbackHttpServer;

namespace Game.Tests.Media.Gif;

public sealed class GifPlayerTests : IClassFixture<GifSamples>, IDisposable
{
    readonly GifSamples m_Samples;
    readonly HeadlessHost m_Host = new();
    readonly LoopbackHttpServer m_Server;
    readonly Dictionary<string, byte[]> m_Files = new();
    readonly HttpLoad m_Load;

    public GifPlayerTests(GifSamples samples)
    {
        m_Samples = samples;
        FilePathName.ResetForTests();
        TextureLoader.UseW3 = () => false;
        m_Files["/anim.gif"] = File.ReadAllBytes(samples.Path_("im_dispose_none.gif"));
        m_Files["/still.png"] = File.ReadAllBytes(samples.Path_("im_1x1.gif"));
        GifSamples.Sh("convert -size 12x8 xc:orange still.png", samples.Folder);
        m_Files["/still.png"] = File.ReadAllBytes(Path.Combine(samples.Folder, "still.png"));
        m_Server = new LoopbackHttpServer((r, s) => m_Files.TryGetValue(r.Path, out var b) ? ServeFile(r, s, b) : Write(s, 404, Array.Empty<(string, string)>()));
        var go = new GameObject("managers");
        go.AddComponent<TextureLoader>();
        m_Load = go.AddComponent<HttpLoad>();
    }

    public void Dispose()
    {
        m_Server.Dispose();
        MWebClient.ResetAll();
        TextureLoader.UseW3 = () => AppConst.IsImport;
        TextureCacheMgr.Inst.Destory();
        FilePathName.ResetForTests();
        m_Host.Dispose();
    }

    static UIImage NewImage(string name = "pic")
    {
        var go = new GameObject(name, typeof(RectTransform));
        return go.AddComponent<UIImage>();
    }

    void Until(Func<bool> c, string what) => m_Host.RunUntilReal(c, what, TimeSpan.FromSeconds(20));

    [Fact]
    public void An_animated_gif_by_url_is_downloaded_decoded_and_cycles_through_its_frames()
    {
        var image = NewImage();
        m_Load.LoadImage(m_Server.Base + "anim.gif", image);
        var player = image.GetComponent<GifPlayerTexture2D>()!;
        Until(() => player.State == GifPlayerComponent.PlayerState.Playing, "the first frame");
        Assert.Equal("sprite_gif", image.sprite!.name);
        Until(() => player.IsLoadingComplete, "the whole decode");
        Assert.Equal(5, player.gifTextures.Count);
        var seen = new HashSet<int>();
        Until(() => { seen.Add(player.spriteIndex); return seen.Count == 5; }, "every frame shown");
        Assert.Equal(1, FilePathName.Instance.FileDic[FilePathName.KeyOf(m_Server.Base + "anim.gif")]);
    }

    [Fact]
    public void A_cached_gif_plays_without_any_network_request()
    {
        var url = m_Server.Base + "anim.gif";
        var path = FilePathName.Instance.GetDownloadedGifSaveFullPath("", url);
        FilePathName.Instance.WriteBytesToFile(path, m_Files["/anim.gif"]);
        FilePathName.Instance.FileDic[FilePathName.KeyOf(url)] = 1;
        var image = NewImage();
        m_Load.LoadImage(url, image);
        var player = image.GetComponent<GifPlayerTexture2D>()!;
        m_Host.Step(4);
        Assert.Equal(GifPlayerComponent.PlayerState.Playing, player.State);
        Assert.Empty(m_Server.All);
    }

    [Theory]
    [InlineData("im_dispose_none.gif", GifPlayerComponent.PlayerState.Playing, "sprite_gif")]
    [InlineData("still.png", GifPlayerComponent.PlayerState.None, "sprite_gif_local")]
    public void A_local_file_plays_as_a_gif_or_shows_as_a_still_picture(string name, GifPlayerComponent.PlayerState state, string sprite)
    {
        var image = NewImage();
        m_Load.LoadImage(Path.Combine(m_Samples.Folder, name), image);
        var player = image.GetComponent<GifPlayerTexture2D>()!;
        m_Host.Step(4);
        Assert.Equal((state, sprite), (player.State, image.sprite!.name));
        Assert.Empty(m_Server.All);
    }

    [Fact]
    public void A_damaged_cached_file_is_removed_and_fetched_again()
    {
        var url = m_Server.Base + "anim.gif";
        var path = FilePathName.Instance.GetDownloadedGifSaveFullPath("", url);
        FilePathName.Instance.WriteBytesToFile(path, "<html>oops</html>"u8.ToArray());
        FilePathName.Instance.FileDic[FilePathName.KeyOf(url)] = 1;
        var image = NewImage();
        m_Load.LoadImage(url, image);
        var player = image.GetComponent<GifPlayerTexture2D>()!;
        Until(() => player.State == GifPlayerComponent.PlayerState.Playing, "the refetched gif plays");
        Assert.Equal(m_Files["/anim.gif"], File.ReadAllBytes(path));
    }

    [Fact]
    public void A_still_picture_is_shown_and_reports_its_texture_once()
    {
        var image = NewImage();
        var content = image.gameObject.AddComponent<GifTextureContent>();
        int calls = 0;
        Texture2D? got = null;
        content.LoadGif(m_Server.Base + "still.png", t => got = t, true, () => calls++, false);
        Until(() => calls == 1, "the completion");
        Assert.Equal((12, 8), (got!.width, got.height));
        Assert.Equal("sprite_gif_net", image.sprite!.name);
        Assert.True(content.isLoadinFinish);
        content.LoadGif(m_Server.Base + "still.png", null, true, () => calls++, false);
        Assert.Equal(2, calls);
        Assert.Equal(1, m_Server.Count("GET"));
    }

    [Fact]
    public void A_download_that_lands_after_its_image_was_destroyed_calls_nothing_into_it()
    {
        var image = NewImage();
        m_Load.LoadImage(m_Server.Base + "anim.gif", image);
        var player = image.GetComponent<GifPlayerTexture2D>()!;
        EngineObject.Destroy(image.gameObject);
        Until(() => m_Server.Count("GET") >= 1 && TextureLoader.Inst!.loadingTaskStore.Count == 0, "the download ends");
        m_Host.Step(5);
        Assert.Empty(player.gifTextures);
    }

    [Fact]
    public void The_third_forced_reload_in_a_row_does_nothing()
    {
        var image = NewImage();
        var content = image.gameObject.AddComponent<GifTextureContent>();
        content.LoadGif(m_Server.Base + "anim.gif", null, true, null, false);
        content.LoadGif(m_Server.Base + "anim.gif", null, true, null, true);
        content.LoadGif(m_Server.Base + "anim.gif", null, true, null, true);
        Assert.Equal(2, content.retryTime);
        content.Url = "changed";
        content.LoadGif(m_Server.Base + "anim.gif", null, true, null, true);
        Assert.Equal("changed", content.Url);
    }

    [Fact]
    public void An_image_scrolled_out_of_its_viewport_keeps_its_timing_but_uploads_nothing()
    {
        var viewGo = new GameObject("viewport", typeof(RectTransform));
        var view = (RectTransform)viewGo.transform;
        view.sizeDelta = new Vector2(100, 100);
        var scroll = viewGo.AddComponent<UIScrollView>();
        scroll.viewport = view;
        var image = NewImage();
        var rt = (RectTransform)image.transform;
        rt.SetParent(view, false);
        rt.sizeDelta = new Vector2(40, 40);
        var content = image.gameObject.AddComponent<GifTextureContent>();
        content.renderOffView = false;
        content.LoadGif(m_Server.Base + "anim.gif", null, true, null, false);
        var player = image.GetComponent<GifPlayerTexture2D>()!;
        Until(() => player.IsLoadingComplete, "decoded");
        int before = player.UploadCount;
        m_Host.Step(30);
        Assert.True(player.UploadCount > before, "frames are uploaded while in view");

        rt.anchoredPosition = new Vector2(0, 500); // wholly above the viewport
        int index = player.spriteIndex, uploads = player.UploadCount;
        m_Host.Step(20); // less than one cycle of the five 0.1 s frames
        Assert.Equal(uploads, player.UploadCount);
        Assert.NotEqual(index, player.spriteIndex);
    }
}

public sealed class HttpLoadTests : IDisposable
{
    readonly HeadlessHost m_Host = new();
    readonly LoopbackHttpServer m_Server;
    readonly HttpLoad m_Load;
    readonly byte[] m_Png;

    public HttpLoadTests()
    {
        FilePathName.ResetForTests();
        TextureLoader.UseW3 = () => false;
        var t = new Texture2D(6, 4);
        m_Png = t.EncodeToPNG();
        m_Server = new LoopbackHttpServer((r, s) => ServeFile(r, s, m_Png));
        var go = new GameObject("managers");
        go.AddComponent<TextureLoader>();
        m_Load = go.AddComponent<HttpLoad>();
    }

    public void Dispose()
    {
        m_Server.Dispose();
        MWebClient.ResetAll();
        TextureLoader.UseW3 = () => AppConst.IsImport;
        TextureCacheMgr.Inst.Destory();
        FilePathName.ResetForTests();
        m_Host.Dispose();
    }

    [Fact]
    public void Two_sprite_requests_for_a_new_url_share_one_download_and_a_cached_url_answers_at_once()
    {
        var url = m_Server.Base + "a.png";
        var got = new List<(int, string)>();
        m_Load.DownSprite(url, 1, (i, s) => got.Add((i, s!.name)));
        m_Load.DownSprite(url, 2, (i, s) => got.Add((i, s!.name)));
        m_Host.RunUntilReal(() => got.Count == 2, "both sprites", TimeSpan.FromSeconds(20));
        Assert.Equal(new[] { (1, "sprite_new_cache"), (2, "sprite_new_cache") }, got);
        Assert.Equal(1, TextureCacheMgr.Inst.Count());
        Assert.Equal(1, m_Server.Count("GET"));
        m_Load.DownSprite(url, 3, (i, s) => got.Add((i, s!.name)));
        Assert.Equal((3, "sprite_load_cache"), got[2]);
    }

    [Fact]
    public void LoadGif_on_an_image_without_a_gif_component_calls_back_at_once_and_loads_nothing()
    {
        var image = new GameObject("i", typeof(RectTransform)).AddComponent<UIImage>();
        int calls = 0;
        m_Load.LoadGif(m_Server.Base + "x.gif", image, () => calls++, false);
        Assert.Equal(1, calls);
        Assert.Null(image.GetComponent<GifPlayerTexture2D>());
    }

    [Fact]
    public void The_texture_cache_keeps_every_picture_whatever_the_capacity()
    {
        TextureCacheMgr.Inst.SetCapacity(1);
        for (int i = 0; i < 5; i++) TextureCacheMgr.Inst.AddToCache(i, new Texture2D(1, 1));
        Assert.Equal(5, TextureCacheMgr.Inst.Count());
        Assert.True(TextureCacheMgr.Inst.TryGetTexture(0, out _));
    }
}
