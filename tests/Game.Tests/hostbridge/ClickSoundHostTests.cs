using Platform;
using Platform.EventSystems;
using Platform.Testing;
using Xunit;

namespace Game.Tests.hostbridge;

/// <summary>With the host, a button's click sound goes to the host as an effect from the media host, then from the cache.</summary>
public class ClickSoundHostTests
{
    [Fact]
    public void A_click_asks_the_host_to_play_the_sound_of_the_media_host_path_and_fetches_it_for_the_next_time()
    {
        using var server = new LoopbackHttpServer();
        var mp3 = new byte[] { 0xFF, 0xFB, 0x90, 0x00, 1, 2, 3, 4 };
        server.Answer = _ => new LoopbackHttpServer.Reply { Bytes = mp3 };
        using var f = new BridgeFixture();
        new GameObject("Agora").AddComponent<AgoraManager>();
        f.H.Step();
        UIButton.ms_ClickSoundHost = server.Url;
        var win = new GameObject("Win").AddComponent<UIMod>();
        var go = new GameObject("Btn", typeof(RectTransform));
        go.transform.SetParent(win.transform, false);
        var btn = go.AddComponent<UIButton>();
        btn.soundPath = "click";
        f.H.Step();
        f.Host.Clear();

        btn.OnPointerClick(new PointerEventData(null) { button = PointerEventData.InputButton.Left });
        string url = server.Url + "/Audio/VQAudio/click.mp3";
        Assert.Equal(url, (string?)f.Host.Messages.Single()["data"]!["filePath"]);
        string cache = Application.persistentDataPath + "/Audio/" + ZV_SDK.StringHash(url) + ".mp3";
        Assert.True(SpinWait.SpinUntil(() => File.Exists(cache), 10_000));
        Assert.Contains(RecordingLogic.Calls, c => c.name == "UIOnEvent");
    }
}
