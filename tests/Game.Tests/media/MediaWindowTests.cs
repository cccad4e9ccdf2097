using Game.Tests.core;
using Platform;
using Platform.Testing;
using Platform.Video;
using Xunit;

namespace Game.Tests.media;

/// <summary>The hall's media screen in the real window: the SVGA gift moving, the hearts over the hall, the intro out of black.</summary>
[Trait("Category", "Window")]
public sealed class MediaWindowTests : IDisposable
{
    // Everything the run writes (shots, data, cache) goes here and goes away with the test, also when it fails.
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "quillfen-media-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // The hall module is loaded by the shell at run time; its media screen is reached by name.
    static Type HallMedia() => AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType("Hall.HallMedia")).First(t => t is not null)!;
    static object? Call(string name, params object[] args) => HallMedia().GetMethod(name)!.Invoke(null, args);
    static T Get<T>(string name) => (T)HallMedia().GetProperty(name)!.GetValue(null)!;

    [Fact]
    public void The_gift_moves_between_frames_the_hearts_show_the_hall_around_their_disc_and_the_intro_comes_out_of_black()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");
        string dir = m_Dir;
        string[] shots = { "gift-a.png", "gift-b.png", "intro-black.png", "intro-clear.png", "stage-over-media.png" };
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
            var mrt = (RectTransform)Call("BuildScreen", layer)!;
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
            // The 3D stage's panel lies on the window layer, over the media screen and its character.
            var stageType = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType("Hall.HallStage")).First(t => t is not null)!;
            var stage = EngineObject.FindObjectsOfType(stageType).Single();
            stageType.GetMethod("Show")!.Invoke(stage, new object[] { true });
            host.Step(3);
            Assert.NotNull(host.CaptureFrame(shots[4]));
            stageType.GetMethod("Show")!.Invoke(stage, new object[] { false });
            host.Step(2);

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
            // The clip ends by itself; its bundle is let go (the unload comes 30 frames later).
            deadline = DateTime.UtcNow.AddSeconds(20);
            while (clips.m_isPlaying && DateTime.UtcNow < deadline) host.Frame();
            Assert.False(clips.m_isPlaying, "the intro ended");
            host.Step(40);
            Assert.False(ResourceManager.instance!._loadedAssetBundles!.ContainsKey("video_intro"), "the intro's bundle is still held");
            // The close control hides the screen and the character with it.
            Call("Hide");
            host.Step(2);
            Assert.False(mrt.gameObject.activeSelf);
            Assert.False(DownloadSpine.SkeletonAniDic["hero"].gameObject.activeSelf);
        }
        finally
        {
            host.Dispose();
            CoreFixture.ResetStatics();
        }
        Assert.Equal(0, VideoPlayer.LiveDecoderCount);
        // Nothing on the media screen logs an error (the SVGA material and font load, the intro's bundle is
        // let go by its name); the start-up's database-copy notes are logged at error level by design.
        Assert.DoesNotContain(errors, e => !e.Contains("copy database "));
        Directory.CreateDirectory(Path.Combine(Repo.Root, "build"));
        foreach (var s in shots) File.Copy(s, Path.Combine(Repo.Root, "build", "media-" + Path.GetFileName(s)), true);
        var a = Shot.Load(shots[0]); var b = Shot.Load(shots[1]);
        // The gift's box: centre (170, 350) of the picture, 200 x 150.
        int moved = a.Differing(b, 70, 275, 270, 425);
        Assert.True(moved > 300, "pixels that changed in the gift's box: " + moved);
        Assert.True(a.Differing(b, 0, 900, 540, 960) < 50, "the hall's lower edge stays");
        // The hearts: centre (270, 270), 120 px: pink at the centre, the hall behind the corners.
        var centre = a.Px(270, 270);
        Assert.True(centre.r > 180 && centre.g < 110 && centre.b > 80, "hearts centre " + centre);
        var corner = a.Px(270 - 56, 270 - 56);
        var hall = a.Px(20, 600);
        Assert.True(Math.Abs(corner.r - hall.r) + Math.Abs(corner.g - hall.g) + Math.Abs(corner.b - hall.b) < 40, $"corner {corner} hall {hall}");
        // The hero: its component at (435, 760) of the picture, the body (blue) above it.
        int blue = 0;
        for (int y = 540; y < 760; y++)
            for (int x = 360; x < 520; x++)
            {
                var p = a.Px(x, y);
                if (Math.Abs(p.r - 60) < 30 && Math.Abs(p.g - 140) < 30 && Math.Abs(p.b - 220) < 30) blue++;
            }
        Assert.True(blue > 1500, "hero body pixels: " + blue);
        var covered = Shot.Load(shots[4]);
        int blueUnderPanel = 0;
        for (int y = 540; y < 760; y++)
            for (int x = 360; x < 520; x++)
            {
                var p = covered.Px(x, y);
                if (Math.Abs(p.r - 60) < 30 && Math.Abs(p.g - 140) < 30 && Math.Abs(p.b - 220) < 30) blueUnderPanel++;
            }
        Assert.True(blueUnderPanel < 50, "hero body pixels over the stage panel: " + blueUnderPanel);
        var black = Shot.Load(shots[2]); var clear = Shot.Load(shots[3]);
        // One frame into the fade the mask is still all but opaque.
        Assert.True(black.Px(270, 480) is var m1 && m1.r + m1.g + m1.b < 30, "mask " + black.Px(270, 480));
        Assert.True(black.Px(20, 20) is var m2 && m2.r + m2.g + m2.b < 40, "mask " + black.Px(20, 20));
        var mid = clear.Px(270, 480);
        Assert.True(mid.r + mid.g + mid.b > 60, "the clip shows in the middle: " + mid);
        Assert.NotEqual((0, 0, 0), clear.Px(20, 100));
    }
}
