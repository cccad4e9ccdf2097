using Platform.Testing;
using Platform;
using Xunit;
using Zorva;

namespace Game.Tests.hostbridge;

public class AgoraManagerTests
{
    sealed class Fixture : BridgeFixture
    {
        public readonly AgoraManager M;
        public Fixture(bool debug = false)
        {
            AppConst.isDebugSDK = debug;
            M = new GameObject("Agora").AddComponent<AgoraManager>();
            H.Step();
        }
    }

    [Fact]
    public void The_first_run_sets_up_the_voice_service_in_order()
    {
        using var f = new Fixture();
        Assert.Same(f.M, AgoraManager.inst);
        Assert.Equal(new[] { 1, 12, 23, 7, 5 }, f.Host.SubTypes);
        Assert.Equal(100, (int)f.Host.Messages[2]["data"]!["volume"]!);
        var ind = f.Host.Messages[4]["data"]!;
        Assert.Equal((1500, 3, true), ((int)ind["interval"]!, (int)ind["smooth"]!, (bool)ind["report_vad"]!));
    }

    [Fact]
    public void Joining_leaves_first_then_joins_muted_with_the_stored_token()
    {
        using var f = new Fixture();
        HostBridgeSettings.Current = new HostBridgeSettings { DefaultVoiceToken = "007-configured" };
        var m = new GameObject("Agora2").AddComponent<AgoraManager>();
        f.Host.Clear();
        m.JoinChannel("room-1", "");
        Assert.Equal(new[] { 3, 9, 22, 7, 14, 3, 3, 9, 22 }, f.Host.SubTypes);
        var join = f.Host.Messages[4]["data"]!;
        Assert.Equal("room-1", (string?)join["channelName"]);
        Assert.Equal("007-configured", (string?)join["token"]);
        Assert.False(f.Logged("007-configured"));

        f.Host.Clear();
        m.JoinChannel("", "tok-2");
        var join2 = f.Host.Messages[4]["data"]!;
        Assert.Equal("", (string?)join2["channelName"]);
        Assert.Equal("tok-2", (string?)join2["token"]);
        Assert.Equal("room-1", m._channelName);

        f.Host.Clear();
        m.LeaveChannel();
        Assert.Equal(new[] { 3, 9, 22, 7 }, f.Host.SubTypes);
        Assert.All(f.Host.Messages.Take(3), msg => Assert.NotEqual(false, (bool?)msg["data"]!["muted"]));
    }

    [Fact]
    public void Joining_in_debug_mode_sends_no_join_and_tells_the_logic()
    {
        using var f = new Fixture(debug: true);
        f.Host.Clear();
        f.M.JoinChannel("c", "t");
        Assert.Equal(new[] { 3, 9, 22, 7 }, f.Host.SubTypes);
        var msg = RecordingLogic.Messages.Single();
        Assert.Equal(-1001, msg.ID);
        Assert.NotNull(msg.m_Data);
        Assert.Equal(0, msg.m_Data!.TypeId);
    }

    [Fact]
    public void Speaker_reports_refresh_the_table_and_reach_the_logic()
    {
        using var f = new Fixture();
        f.M.OnAudioVolumeIndication(new List<AudioVolumeInfo>
        {
            new() { uid = 1, volume = 90 }, null!, new() { uid = 2, volume = 91 }, new() { uid = 1, volume = 95 },
        });
        Assert.True(f.M.GetVolumeByUid(1));
        Assert.True(f.M.GetVolumeByUid(2));
        Assert.False(f.M.GetVolumeByUid(3));
        Assert.Equal(95, f.M.GetVolumeValueByUid(1));
        f.M.OnAudioVolumeIndication(new List<AudioVolumeInfo> { new() { uid = 2, volume = 90 } });
        Assert.False(f.M.GetVolumeByUid(2));
        Assert.Equal(0, f.M.GetVolumeValueByUid(1));
        Assert.Equal(new[] { -1000, -1000 }, RecordingLogic.Messages.Select(m => m.ID));
    }

    [Theory]
    [InlineData("bgm.mp3", true, "/assets/bgm.mp3", -1)]
    [InlineData("https://x/bgm.mp3", false, "https://x/bgm.mp3", 1)]
    public void Music_paths_and_loops(string path, bool loop, string sent, int cycle)
    {
        using var f = new Fixture();
        f.Host.Clear();
        f.M.PlayMusic(path, loop);
        var d = f.Host.Messages.Single()["data"]!;
        Assert.Equal((16, sent, cycle), ((int)d["subType"]!, (string?)d["filePath"], (int)d["cycle"]!));
    }

    [Fact]
    public void Effects_carry_the_stored_volume_and_stops_go_first()
    {
        using var f = new Fixture();
        f.M.CurEffectValue = 40;
        f.Host.Clear();
        f.M.PlayEffectByHttp("https://x/a.mp3", null, 1, true);
        Assert.Equal(new[] { 50, 50, 47 }, f.Host.SubTypes);
        Assert.Equal(40, (int)f.Host.Messages[2]["data"]!["gain"]!);

        f.Host.Clear();
        f.M.PlayAgoraEffect("click.mp3", 3, true);
        var d = f.Host.Messages.Single()["data"]!;
        Assert.Equal(("/assets/click.mp3", 0), ((string?)d["filePath"], (int)d["loopCount"]!));

        f.Host.Clear();
        f.M.MuteRemoteAudioByUid(0, true);
        f.M.PlayAgoraEffect("", 0, false);
        Assert.Empty(f.Host.Texts);
    }

    [Fact]
    public void An_effect_by_address_plays_from_the_address_once_then_from_the_cache()
    {
        using var server = new LoopbackHttpServer();
        var mp3 = new byte[] { 0xFF, 0xFB, 0x90, 0x00, 1, 2, 3, 4 };
        server.Answer = _ => new LoopbackHttpServer.Reply { Bytes = mp3 };
        using var f = new Fixture();
        string url = server.Url + "/Audio/VQAudio/click.mp3";
        string cache = Application.persistentDataPath + "/Audio/" + ZV_SDK.StringHash(url) + ".mp3";

        f.Host.Clear();
        f.M.PlayAgoraEffect(url, 0, false);
        Assert.Equal(url, (string?)f.Host.Messages.Single()["data"]!["filePath"]);
        Assert.True(f.Logged("目录不存在，创建目录:"));
        Assert.True(SpinWait.SpinUntil(() => File.Exists(cache), 10_000));
        Assert.Equal(mp3, File.ReadAllBytes(cache));

        f.Host.Clear();
        f.M.PlayAgoraEffect(url, 0, false);
        Assert.Equal(cache, (string?)f.Host.Messages.Single()["data"]!["filePath"]);
        Assert.Single(server.All, r => r.Method == "GET");
    }

    [Fact]
    public void A_failed_effect_download_leaves_no_cache_file()
    {
        using var server = new LoopbackHttpServer();
        server.Answer = _ => new LoopbackHttpServer.Reply { Status = 404, Body = "missing" };
        using var f = new Fixture();
        string url = server.Url + "/nope.mp3";
        f.M.PlayAgoraEffect(url, 0, false);
        Assert.True(SpinWait.SpinUntil(() => server.All.Length >= 1, 10_000));
        #pragma warning disable RS0030 // a quiet period in which nothing may be written
        Thread.Sleep(300);
        #pragma warning restore RS0030
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath + "/Audio/", "*.mp3"));
        f.Host.Clear();
        f.M.PlayAgoraEffect(url, 0, false);
        Assert.Equal(url, (string?)f.Host.Messages.Single()["data"]!["filePath"]);
    }
}
