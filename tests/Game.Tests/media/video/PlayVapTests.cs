using Platform;
using Platform.Testing;
using Platform.UI;
using Platform.Video;
using Xunit;

namespace Game.Tests.media.video;

/// <summary>The alpha-channel video component against a loopback server and a video made by ffmpeg.</summary>
public sealed class PlayVapTests : IDisposable
{
    readonly HeadlessHost m_Host = new(frameStep: 0.05);
    readonly LoopbackHttpServer m_Server;
    readonly Dictionary<string, byte[]> m_Files = new();
    readonly LogRecorder m_Log = new();
    IEnumerable<string> Logs => m_Log.Entries.Select(e => e.text);

    public PlayVapTests()
    {
        m_Server = new LoopbackHttpServer(r => m_Files.TryGetValue(r.PathAndQuery.Split('?')[0], out var b)
            ? new LoopbackHttpServer.Reply { Bytes = b } : new LoopbackHttpServer.Reply { Status = 404, Body = "missing" });
        m_Files["/fx/vap.mkv"] = File.ReadAllBytes(Clips.Alpha);
        m_Files["/fx/vap.json"] = System.Text.Encoding.UTF8.GetBytes(Clips.AlphaJson);
    }

    public void Dispose()
    {
        m_Server.Dispose();
        m_Host.Dispose();
        m_Log.Dispose();
    }

    PlayVap Vap(bool loop = false)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("vap", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var vap = go.AddComponent<PlayVap>();
        var playerGo = new GameObject("player");
        playerGo.transform.SetParent(go.transform, false);
        vap.mVidoePlayer = playerGo.AddComponent<VideoPlayer>();
        vap.mVidoePlayer.playOnAwake = false;
        vap.mVidoePlayer.skipOnDrop = false;
        var raw = new GameObject("raw", typeof(RectTransform));
        raw.transform.SetParent(go.transform, false);
        vap.mRawImg = raw.AddComponent<UIRawImage>();
        vap.m_Mat = new Material(Shader.Find("UI/Vap"));
        vap.isLoop = loop;
        return vap;
    }

    void Until(Func<bool> c, string what) => m_Host.RunUntilReal(c, what, TimeSpan.FromSeconds(20));

    [Fact]
    public void The_video_and_its_configuration_download_once_and_the_colour_half_shows_with_the_mask_as_alpha()
    {
        var vap = Vap();
        vap.Play(m_Server.Base + "fx/vap.mkv", m_Server.Base + "fx/vap.json");
        Until(() => vap.mRawImg!.texture is Texture2D, "first composed frame");
        var tex = (Texture2D)vap.mRawImg!.texture!;
        Assert.Equal((32, 32), (tex.width, tex.height));
        var left = tex.GetPixel(4, 16);
        var right = tex.GetPixel(28, 16);
        Assert.True(left.r > 0.9f && left.g < 0.1f && left.a > 0.95f, "left " + left);
        Assert.True(right.a < 0.05f, "right " + right);
        Assert.Equal(new Vector4(0.5f, 1, 0, 0), vap.m_Mat!.GetVector("_MainST"));
        Assert.Equal(new Vector4(0.5f, 1, 0.5f, 0), vap.m_Mat.GetVector("_AlphaST"));
        Assert.Same(vap.mRt, vap.m_Mat.GetTexture("_MainTex"));
        Assert.Equal((64, 32), (vap.mRt!.width, vap.mRt.height));
        Assert.Equal(new Vector2(32, 32), ((RectTransform)vap.mRawImg.transform).sizeDelta);
        Assert.True(File.Exists(PlayVap.CacheFolder + "vap.mkv"));
        Assert.Contains(Logs, l => l.StartsWith("LoadFile after:{\"info\"", StringComparison.Ordinal));

        var again = Vap();
        again.Play(m_Server.Base + "other/vap.mkv", m_Server.Base + "other/vap.json");
        Until(() => again.mRawImg!.texture is Texture2D, "played from the cache");
        Assert.Equal(2, m_Server.All.Length);
    }

    [Fact]
    public void A_cached_configuration_with_a_missing_video_downloads_only_the_video()
    {
        Directory.CreateDirectory(PlayVap.CacheFolder);
        File.WriteAllText(PlayVap.CacheFolder + "vap.json", Clips.AlphaJson);
        var vap = Vap();
        vap.Play(m_Server.Base + "fx/vap.mkv", m_Server.Base + "fx/vap.json");
        Until(() => vap.isBeginPlay, "play");
        Assert.Equal(new[] { "/fx/vap.mkv" }, m_Server.All.Select(r => r.PathAndQuery));
    }

    [Fact]
    public void Stop_hides_the_component_releases_the_render_texture_and_ends_the_decoder()
    {
        var vap = Vap();
        vap.Play(m_Server.Base + "fx/vap.mkv", m_Server.Base + "fx/vap.json");
        Until(() => vap.mRawImg!.texture is Texture2D, "playing");
        Assert.True(vap.mVidoePlayer!.hasDecoder);
        vap.StartCoroutine(vap.OnStop());
        m_Host.Frame();
        Assert.False(vap.gameObject.activeSelf);
        Assert.False(vap.isBeginPlay);
        Assert.Null(vap.mRt);
        Assert.Null(vap.mRawImg!.texture);
        Assert.False(vap.mVidoePlayer.hasDecoder);
    }

    [Fact]
    public void A_loop_keeps_the_last_picture_until_the_new_first_frame_and_opens_the_file_once()
    {
        var vap = Vap(loop: true);
        vap.Play(m_Server.Base + "fx/vap.mkv", m_Server.Base + "fx/vap.json");
        Until(() => vap.mRawImg!.texture is Texture2D, "first composed frame");
        int opened = VideoDecoder.OpenedCount;
        var rt = vap.mRt;
        var player = vap.mVidoePlayer!;
        int rounds = 0;
        long last = player.frame;
        // Three rounds of the 1 s clip; the picture is there at every frame, through every restart.
        m_Host.RunUntilReal(() =>
        {
            Assert.IsType<Texture2D>(vap.mRawImg!.texture);
            Assert.Same(rt, vap.mRt);
            if (player.frame >= 0 && player.frame < last) rounds++;
            if (player.frame >= 0) last = player.frame;
            return rounds >= 3;
        }, "three loops", TimeSpan.FromSeconds(30));
        Assert.Equal(opened, VideoDecoder.OpenedCount);
        Assert.True(vap.isBeginPlay);
        Assert.DoesNotContain(Logs, l => l.Contains("<VideoPlayer>"));
    }

    [Theory]
    [InlineData("fx/..", "fx/vap.json")]
    [InlineData("fx/vap.mkv", "fx/")]
    public void A_download_whose_name_would_leave_its_folder_is_refused(string video, string json)
    {
        var vap = Vap();
        vap.Play(m_Server.Base + video, m_Server.Base + json);
        m_Host.RunUntilReal(() => Logs.Any(l => l.Contains("文件名不可用") || l.StartsWith("Error downloading json asset: ", StringComparison.Ordinal)), "the refusal", TimeSpan.FromSeconds(10));
        Assert.False(vap.isBeginPlay);
        Assert.DoesNotContain(Directory.GetFiles(AppConst.resourcesPath), f => !f.StartsWith(PlayVap.CacheFolder, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_configuration_download_is_logged_and_nothing_plays()
    {
        var vap = Vap();
        vap.Play(m_Server.Base + "fx/vap.mkv", m_Server.Base + "fx/none.json");
        Until(() => Logs.Any(l => l.StartsWith("Error downloading json asset: ", StringComparison.Ordinal)), "the log line");
        m_Host.Step(3);
        Assert.False(vap.isBeginPlay);
        Assert.True(File.Exists(PlayVap.CacheFolder + "vap.mkv"));
    }

    [Theory]
    [InlineData("[0, 0, 500, 500]", 1000, 500, 0.5f, 1f, 0f, 0f)]
    [InlineData("[500, 0, 500, 500]", 1000, 500, 0.5f, 1f, 0.5f, 0f)]
    [InlineData("[\n  0,\r\n 100 ,\n 200,\n 300\n]", 400, 400, 0.5f, 0.75f, 0f, 0f)]
    public void Rectangles_become_scale_and_offset_from_the_bottom(string rect, int vw, int vh, float sx, float sy, float ox, float oy)
    {
        var vap = Vap();
        var json = "{\"info\":{\"v\":2,\"f\":1,\"w\":300,\"h\":400,\"fps\":25,\"videoW\":" + vw + ",\"videoH\":" + vh + ",\"rgbFrame\":" + rect + ",\"aFrame\":" + rect + ",\"isVapx\":0,\"orien\":0}}";
        Assert.True(vap.ParseJson(json, out var rgb, out _, out var info));
        Assert.Equal(new Vector4(sx, sy, ox, oy), rgb);
        Assert.Equal(new Vector4(vw, vh, 300, 400), info);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"info\":{\"v\":2,\"f\":1,\"w\":3,\"h\":4,\"fps\":25,\"videoW\":10,\"videoH\":10,\"rgbFrame\":[0,0,5],\"aFrame\":[0,0,5,5],\"isVapx\":0,\"orien\":0}}")]
    public void Text_that_is_not_json_or_a_rectangle_of_three_numbers_gives_zeros(string json)
    {
        Assert.False(Vap().ParseJson(json, out var rgb, out var a, out var info));
        Assert.Equal((Vector4.zero, Vector4.zero, Vector4.zero), (rgb, a, info));
    }

    [Fact]
    public void A_configuration_without_a_required_key_fails_the_play_before_the_video_starts()
    {
        var vap = Vap();
        vap.m_strJson = "{\"info\":{\"w\":3}}";
        vap.DoPlay("/nowhere.mkv");
        Assert.False(vap.isBeginPlay);
        Assert.Contains(Logs, l => l.StartsWith("<PlayVap> ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(300, 400, 300, 400)]
    [InlineData(401, 300, 500, 500)]
    public void The_display_size_is_the_configured_one_up_to_400_else_500(int w, int h, int ew, int eh)
    {
        var vap = Vap();
        vap.m_strJson = Clips.AlphaJson.Replace("\"w\":32,\"h\":32", $"\"w\":{w},\"h\":{h}");
        vap.DoPlay(Clips.Alpha);
        Assert.Equal(new Vector2(ew, eh), ((RectTransform)vap.mRawImg!.transform).sizeDelta);
    }
}
