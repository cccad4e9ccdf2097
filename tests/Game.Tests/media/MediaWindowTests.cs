using Game.Tests.core;
using Platform;
using Platform.Testing;
using Platform.Video;
using Xunit;

namespace Game.Tests.media;

/// <summary>The hall's media screen in the real window: the SVGA gift moving, the hearts over the hall, the intro out of black.</summary>
[Trait("Category", "Window")]
public class MediaWindowTests
{
    // The hall module is loaded by the shell at run time; its media screen is reached by name.
    static Type HallMedia() => AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType("Hall.HallMedia")).First(t => t is not null)!;
    static object? Call(string name, params object[] args) => HallMedia().GetMethod(name)!.Invoke(null, args);
    static T Get<T>(string name) => (T)HallMedia().GetProperty(name)!.GetValue(null)!;

    [Fact]
    public void The_gift_moves_between_frames_the_hearts_show_the_hall_around_their_disc_and_the_intro_comes_out_of_black()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        using var temp = new TempFolder("quillfen-media-");
        string dir = temp.Path;
        string[] shots = { "gift-a.png", "gift-b.png", "intro-black.png", "intro-clear.png" };
        shots = shots.Select(s => Path.Combine(dir, s)).ToArray();
        CoreFixture.ResetStatics();
        PlayerPrefs.Unload();
        var host = new WindowHost("Quillfen media", 540, 960);
        var errors = new List<string>();
        Application.logMessageReceived += (t, _, type) => { if (type is LogType.Error or LogType.Exception) errors.Add(t); };
        Application.streamingAssetsPath = Repo.Package;
        Application.persistentDataPath = Path.Combine(dir, "data");
        Application.temporaryCachePath = Path.Combine(dir, "cache");
        Directory.CreateDirectory(Application.persistentDataPath);
        try
        {
            host.Loop.Start();
            HostBridge.Install();
            FirstScene.Register();
            SceneManager.LoadSceneImmediate(FirstScene.SceneName);
            for (int i = 0; i < 600 && Boot.instance!.StartupState == ""; i++) host.Frame();
            host.Step(3);
            var layer = (RectTransform)UIRoot.instance!.m_LayerTrs[1];
            var media = new GameObject("HallMediaScreen", typeof(RectTransform));
            var mrt = (RectTransform)media.transform;
            mrt.SetParent(layer, false);
            mrt.anchorMin = Vector2.zero; mrt.anchorMax = Vector2.one; mrt.sizeDelta = Vector2.zero;
            Call("PlayGift", mrt);
            Call("PlayHearts", mrt);
            Call("ShowHero", mrt);
            var gift = Get<SvgaComponent>("GiftPlayer");
            var hearts = Get<PlayVap>("Hearts");
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!(gift.isLoad && hearts.mRawImg!.texture is Texture2D) && DateTime.UtcNow < deadline) host.Frame();
            Assert.True(gift.isLoad, "gift loaded");
            while (!DownloadSpine.SkeletonAniDic.ContainsKey("hero") && DateTime.UtcNow < deadline) host.Frame();
            Assert.True(DownloadSpine.SkeletonAniDic.ContainsKey("hero"), "hero spawned");
            Assert.True(gift.IsPlaying());
            host.Step(5);
            Assert.NotNull(host.CaptureFrame(shots[0]));
            host.Step(30);
            Assert.NotNull(host.CaptureFrame(shots[1]));

            Call("PlayIntro");
            var clips = Get<VideoManager>("Clips");
            host.Frame();
            Assert.NotNull(host.CaptureFrame(shots[2]));
            for (int i = 0; i < 60; i++) host.Frame();
            deadline = DateTime.UtcNow.AddSeconds(20);
            while (clips._videPlayer!.frame < 0 && DateTime.UtcNow < deadline) host.Frame();
            host.Step(2);
            Assert.NotNull(host.CaptureFrame(shots[3]));
            Assert.False(clips.m_MaskImg!.gameObject.activeSelf);
        }
        finally
        {
            host.Dispose();
            CoreFixture.ResetStatics();
        }
        Assert.Equal(0, VideoPlayer.LiveDecoderCount);
        Assert.DoesNotContain(errors, e => e.Contains("<SvgaComponent>") || e.Contains("<VideoPlayer>") || e.Contains("<PlayVap>") || e.Contains("Video"));
        Directory.CreateDirectory(Path.Combine(Repo.Root, "build"));
        foreach (var s in shots) File.Copy(s, Path.Combine(Repo.Root, "build", "media-" + Path.GetFileName(s)), true);
        var a = Shot.Load(shots[0]); var b = Shot.Load(shots[1]);
        // The gift's box: centre (170, 350) of the picture, 200 x 150.
        int moved = a.Differing(b, 70, 275, 270, 425);
        b.Check(moved > 300, "pixels that changed in the gift's box: " + moved, (170, 350));
        b.Check(a.Differing(b, 0, 900, 540, 960) < 50, "the hall's lower edge stays", (270, 930));
        // The hearts: centre (270, 270), 120 px: pink at the centre, the hall behind the corners.
        var centre = a.Px(270, 270);
        a.Check(centre.r > 180 && centre.g < 110 && centre.b > 80, "hearts centre " + centre, (270, 270));
        var corner = a.Px(270 - 56, 270 - 56);
        var hall = a.Px(20, 600);
        a.Check(Math.Abs(corner.r - hall.r) + Math.Abs(corner.g - hall.g) + Math.Abs(corner.b - hall.b) < 40, $"corner {corner} hall {hall}", (270 - 56, 270 - 56), (20, 600));
        // The hero: its component at (435, 760) of the picture, the body (blue) above it.
        int blue = 0;
        for (int y = 540; y < 760; y++)
            for (int x = 360; x < 520; x++)
            {
                var p = a.Px(x, y);
                if (Math.Abs(p.r - 60) < 30 && Math.Abs(p.g - 140) < 30 && Math.Abs(p.b - 220) < 30) blue++;
            }
        a.Check(blue > 1500, "hero body pixels: " + blue, (440, 650));
        var black = Shot.Load(shots[2]); var clear = Shot.Load(shots[3]);
        // One frame into the fade the mask is still all but opaque.
        black.Check(black.Px(270, 480) is var m1 && m1.r + m1.g + m1.b < 30, "mask " + black.Px(270, 480), (270, 480));
        black.Check(black.Px(20, 20) is var m2 && m2.r + m2.g + m2.b < 40, "mask " + black.Px(20, 20), (20, 20));
        var mid = clear.Px(270, 480);
        clear.Check(mid.r + mid.g + mid.b > 60, "the clip shows in the middle: " + mid, (270, 480));
        Assert.NotEqual((0, 0, 0), clear.Px(20, 100));
    }
}
