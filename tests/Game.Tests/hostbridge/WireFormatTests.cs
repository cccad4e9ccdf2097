using Platform;
using Xunit;
using Zorva.Const;

namespace Game.Tests.hostbridge;

public class WireFormatTests
{
    const string H5 = "{\\\"data\\\":{\\\"client_id\\\":24,\\\"client_version\\\":\\\"1.0.0\\\"},\\\"type\\\":2}";

    public static TheoryData<string, Action, string> Messages => new()
    {
        // ---- requests of the host application
        { "Init", ZV_SDK.Init, """{"type":2,"data":{}}""" },
        { "GetEnv", ZV_SDK.GetEnv, """{"type":64,"data":{}}""" },
        { "NativeLoading", () => ZV_SDK.NativeLoading("资源解压中", 55), """{"type":104,"data":{"desc":"资源解压中","percent":55}}""" },
        { "NativeLoading low", () => ZV_SDK.NativeLoading("a", 0), """{"type":104,"data":{"desc":"a","percent":10}}""" },
        { "NativeLoading high", () => ZV_SDK.NativeLoading("a", 250), """{"type":104,"data":{"desc":"a","percent":100}}""" },
        { "Track", () => ZV_SDK.Track("boom \"x\"\n", 1), """{"type":102,"data":{"content":"boom \"x\"\n","isAsync":1}}""" },
        { "Exit", () => ZV_SDK.Exit("""{"typeId":"","channelName":"","cid":0}"""),
            """{"type":4,"data":{"typeId":0,"channelName":null,"routeType":null,"userId":null,"backRoomId":0}}""" },
        { "Exit room", () => ZV_SDK.Exit("""{"typeid":"12","channel":"c9","routeType":"r","routeParams":"p","backRoomId":3,"cid":8}"""),
            """{"type":4,"data":{"typeId":12,"channelName":"c9","routeType":"r","userId":"p","backRoomId":3}}""" },
        { "AppExit", ZV_SDK.AppExit, """{"type":101,"data":{}}""" },
        { "NativeInput", () => ZV_SDK.NativeInput(new { tag = 7, uiType = 1, inputMode = "m", maxLength = 20, placeHolder = "说点什么", inputLabel = "", sendText = "发送", needTextChanged = false, hideEdit = true, keyboardType = 0, showRoomMenu = false }),
            """{"type":10,"data":{"tag":7,"uiType":1,"inputMode":"m","maxLength":20,"placeHolder":"说点什么","inputLabel":"","sendText":"发送","needTextChanged":false,"hideEdit":true,"keyboardType":0,"showRoomMenu":false}}""" },
        { "InitIm", ZV_SDK.InitIm, """{"type":20,"data":{}}""" },
        { "OpenIm", ZV_SDK.OpenIm, """{"type":21,"data":{}}""" },
        { "PermissionVolumeAuth", ZV_SDK.PermissionVolumeAuth, """{"type":7,"data":{}}""" },
        { "OpenWebView", () => ZV_SDK.OpenWebView("https://h5.zorva.example/p?a=1", "T", 2),
            "{\"type\":16,\"data\":{\"url\":\"https://h5.zorva.example/p?a=1\",\"title\":\"T\",\"cookie\":\"sid=abc\",\"popType\":2,\"H5Param\":\"" + H5 + "\",\"isFinish\":false}}" },
        { "OpenWebView elsewhere", () => ZV_SDK.OpenWebView("https://evil.example/p", "T", 3),
            "{\"type\":16,\"data\":{\"url\":\"https://evil.example/p\",\"title\":\"T\",\"cookie\":\"\",\"popType\":3,\"H5Param\":\"" + H5 + "\",\"isFinish\":false}}" },
        { "ShareWithWX", () => ZV_SDK.ShareWithWX("t", "https://w", "d", "#u4#a.png"),
            """{"type":28,"data":{"type":1,"title":"t","cover":"https://avatar.zorva.example/data/avatar/a.png","webUrl":"https://w","desc":"d"}}""" },
        { "ShareWithWXFriend", () => ZV_SDK.ShareWithWXFriend("t", "u", "d", "p"), """{"type":28,"data":{"type":2,"title":"t","cover":"p","webUrl":"u","desc":"d"}}""" },
        { "ShareWithQQ", () => ZV_SDK.ShareWithQQ("t", "u", "d", "p"), """{"type":28,"data":{"type":3,"title":"t","cover":"p","webUrl":"u","desc":"d"}}""" },
        { "PlaySvga", () => ZV_SDK.PlaySvga("#u3#x.svga", "i", "p", null, true, 5, false, "v", 1, 2),
            """{"type":118,"data":{"svgaPath":"https://img.zorva-img.example/uploads/play/x.svga","attrStr":null,"isFullSvga":true,"isFit":false,"icon":"i","tag":5,"pos":"p","closeSvga":false,"videoAppUrl":"v","videoType":1,"videoSound":2}}""" },
        { "PlaySvga attributes", () => ZV_SDK.PlaySvga("s", "", "", "a=#u1#1.png;b=#u9#2.png", false, 0, true, "", 0, 0),
            """{"type":118,"data":{"svgaPath":"s","attrStr":"a=https://img.zorva-img.example/uploads/repayment/1.png;b=https://im.zorva-img.example/im/2.png","isFullSvga":false,"isFit":true,"icon":"","tag":0,"pos":"","closeSvga":false,"videoAppUrl":"","videoType":0,"videoSound":0}}""" },
        { "CloseSvga", ZV_SDK.CloseSvga, """{"type":118,"data":{"closeSvga":true}}""" },
        { "Photo", () => ZV_SDK.Photo(3, true, false, true), """{"type":35,"data":{"typeid":3,"isLocalPath":true,"isAllowVideo":false,"allowCrop":true}}""" },
        { "Pay", () => ZV_SDK.Pay(new { id = 9 }, 1, 2, "ext"), """{"type":19,"data":{"payPoint":{"id":9},"type":1,"typeId":2,"json":"ext"}}""" },
        { "ToAndroid", () => ZV_SDK.ToAndroid("raw text"), "raw text" },
        { "CloseWebView", ZV_SDK.CloseWebView, """{"type":16,"data":{"url":"","title":"","cookie":"","popType":2}}""" },

        // ---- voice sub-operations
        { "AgoraInit", ZV_SDK.AgoraInit, """{"type":1,"data":{"subType":1}}""" },
        { "AgoraSetRole", () => ZV_SDK.AgoraSetRole(2), """{"type":1,"data":{"subType":3,"role":2}}""" },
        { "AgoraSetVolumeIndication", () => ZV_SDK.AgoraSetVolumeIndication(1500, 3), """{"type":1,"data":{"subType":5,"interval":1500,"smooth":3,"report_vad":true}}""" },
        { "AgoraLeaveChannel", ZV_SDK.AgoraLeaveChannel, """{"type":1,"data":{"subType":7}}""" },
        { "AgoraMuteLocalAudioStream", () => ZV_SDK.AgoraMuteLocalAudioStream(true), """{"type":1,"data":{"subType":9,"muted":true}}""" },
        { "AgoraMuteRemoteStreamByUid", () => ZV_SDK.AgoraMuteRemoteStreamByUid(42, false), """{"type":1,"data":{"subType":11,"muted":false,"uid":42}}""" },
        { "AgoraEnableAudio on", () => ZV_SDK.AgoraEnableAudio(true), """{"type":1,"data":{"subType":12}}""" },
        { "AgoraEnableAudio off", () => ZV_SDK.AgoraEnableAudio(false), """{"type":1,"data":{"subType":13}}""" },
        { "AgoraJoinChannel", () => { Store.userData.uid = 77; ZV_SDK.AgoraJoinChannel("room", "tok"); },
            """{"type":1,"data":{"subType":14,"channelName":"room","token":"tok","optionalUid":77,"optionalInfo":"","channelMediaOptions":""}}""" },
        { "AgoraPlayMusic", () => ZV_SDK.AgoraPlayMusic("/a.mp3", -1), """{"type":1,"data":{"subType":16,"filePath":"/a.mp3","loopback":true,"cycle":-1,"startPos":0}}""" },
        { "AgoraResumeAudioMixing", ZV_SDK.AgoraResumeAudioMixing, """{"type":1,"data":{"subType":17}}""" },
        { "AgoraPauseAudioMixing", ZV_SDK.AgoraPauseAudioMixing, """{"type":1,"data":{"subType":18}}""" },
        { "AgoraSetMusicVolume", () => ZV_SDK.AgoraSetMusicVolume(50), """{"type":1,"data":{"subType":19,"volume":50}}""" },
        { "AgoraMuteAllRemoteAudioStreams", () => ZV_SDK.AgoraMuteAllRemoteAudioStreams(true), """{"type":1,"data":{"subType":22,"muted":true}}""" },
        { "AgoraSetRemoteVolume", () => ZV_SDK.AgoraSetRemoteVolume(100), """{"type":1,"data":{"subType":23,"volume":100}}""" },
        { "AgoraStopMusic", ZV_SDK.AgoraStopMusic, """{"type":1,"data":{"subType":41}}""" },
        { "AgoraSetEffectVolume", () => ZV_SDK.AgoraSetEffectVolume(30), """{"type":1,"data":{"subType":46,"volume":30}}""" },
        { "AgoraPlayEffect", () => ZV_SDK.AgoraPlayEffect("abc", 2, false, 80), """{"type":1,"data":{"subType":47,"soundId":1099313834,"filePath":"abc","loopCount":2,"gain":80,"pitch":1.0,"pan":0.0}}""" },
        { "AgoraStopAllEffect", ZV_SDK.AgoraStopAllEffect, """{"type":1,"data":{"subType":50}}""" },
        { "AgoraPreLoadEffect", () => ZV_SDK.AgoraPreLoadEffect("abc"), """{"type":1,"data":{"subType":51,"soundId":1099313834,"filePath":"abc"}}""" },
        { "AgoraUnloadAllEffect", ZV_SDK.AgoraUnloadAllEffect, """{"type":1,"data":{"subType":62}}""" },
        { "AgoraGetEffectsVolume", ZV_SDK.AgoraGetEffectsVolume, """{"type":1,"data":{"subType":63}}""" },
        { "AgoraSetSubChannelId", () => ZV_SDK.AgoraSetSubChannelId("c"), """{"type":1,"data":{"subType":1001,"channelId":"c"}}""" },
        { "AgoraJoinMultiChannel", () => ZV_SDK.AgoraJoinMultiChannel("t", "c", 5, null),
            """{"type":1,"data":{"subType":1002,"token":"t","channelName":"c","channelId":"c","optionalUid":5,"channelMediaOptions":[false,false,false,false]}}""" },
        { "AgoraJoinMultiChannel options", () => ZV_SDK.AgoraJoinMultiChannel("t", "c", 5, new[] { true, false }),
            """{"type":1,"data":{"subType":1002,"token":"t","channelName":"c","channelId":"c","optionalUid":5,"channelMediaOptions":[true,false]}}""" },
        { "AgoraSetSubRole", () => ZV_SDK.AgoraSetSubRole("c", 2), """{"type":1,"data":{"subType":1003,"channelId":"c","role":2}}""" },
        { "AgoraMuteSubLocalAudioStream", () => ZV_SDK.AgoraMuteSubLocalAudioStream("c", true, 5), """{"type":1,"data":{"subType":1004,"channelId":"c","muted":true,"optionalUid":5}}""" },
        { "AgoraMuteSubRemoteAudioStreamByUid", () => ZV_SDK.AgoraMuteSubRemoteAudioStreamByUid("c", false, 6), """{"type":1,"data":{"subType":1005,"channelId":"c","muted":false,"optionalUid":6}}""" },
        { "AgoraMuteSubAllRemoteAudioStreams", () => ZV_SDK.AgoraMuteSubAllRemoteAudioStreams("c", true), """{"type":1,"data":{"subType":1006,"channelId":"c","muted":true}}""" },
        { "AgoraLeaveMultiChannel", () => ZV_SDK.AgoraLeaveMultiChannel("c"), """{"type":1,"data":{"subType":1007,"channelId":"c"}}""" },
        { "AgoraGetMultiConnectState", () => ZV_SDK.AgoraGetMultiConnectState("c"), """{"type":1,"data":{"subType":1008}}""" },
        { "AgoraLeaveAllMultiChannel", ZV_SDK.AgoraLeaveAllMultiChannel, """{"type":1,"data":{"subType":1009}}""" },
        { "AgoraSetMultiRemoteVolume", () => ZV_SDK.AgoraSetMultiRemoteVolume("c", 5, 0.5f, 1f), """{"type":1,"data":{"subType":1010,"channelId":"c","uid":5,"pan":0.5,"gain":1.0}}""" },
        { "AgoraAdjustMultiRecordingSignalVolume", () => ZV_SDK.AgoraAdjustMultiRecordingSignalVolume("c", 70), """{"type":1,"data":{"subType":1011,"channelId":"c","volume":70}}""" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_request_goes_out_as_exactly_this_text(string name, Action send, string expected)
    {
        using var f = new BridgeFixture();
        Store.CookieValue = "sid=abc";
        send();
        Assert.True(f.Host.Texts.Length == 1, name + ": " + string.Join(" | ", f.Host.Texts));
        Assert.Equal(expected, f.Host.Texts[0]);
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void Guest_mode_sends_nothing(string name, Action send, string expected)
    {
        using var f = new BridgeFixture(guest: true);
        send();
        Assert.True(f.Host.Texts.Length == 0, name + " sent " + expected);
    }

    [Fact]
    public void Guest_mode_still_sets_the_mac_text_and_answers_the_page_addresses()
    {
        using var f = new BridgeFixture(guest: true);
        ZV_SDK.MAC = null;
        ZV_SDK.Init();
        Assert.NotNull(ZV_SDK.MAC);
        Assert.Equal("https://h5.zorva.example/zorvarules2?platform=24", ZV_SDK.GetPrivacyProtocolUrl());
        Assert.Equal("https://h5.zorva.example/zorvaapp_user_pool", ZV_SDK.GetUserProtocolUrl());
        Assert.Equal("https://h5.zorva.example/events/qiyuservicezv", ZV_SDK.GetCustomServiceUrl());
        Assert.Equal("https://h5.zorva.example/cancelaccount?platform=24", ZV_SDK.GetLogoutUrl());
        Assert.Empty(f.Host.Texts);
    }

    [Fact]
    public void Hiding_the_loading_screen_sends_full_progress_then_the_hide()
    {
        using var f = new BridgeFixture();
        ZV_SDK.HideLoading();
        Assert.Equal(new[]
        {
            """{"type":104,"data":{"desc":"资源加载完成","percent":100}}""",
            """{"type":11,"data":{}}""",
        }, f.Host.Texts);
    }

    [Fact]
    public void A_web_view_without_address_sends_nothing_and_its_log_line_never_carries_the_cookie()
    {
        using var f = new BridgeFixture();
        Store.CookieValue = "sid=secret-value";
        ZV_SDK.OpenWebView("", "T", 1);
        Assert.Empty(f.Host.Texts);

        ZV_SDK.OpenWebView("https://h5.zorva.example/p?ticket=xyz", "T", 1);
        Assert.Contains("secret-value", f.Host.Texts.Single());
        Assert.True(f.Logged("OpenWebView  ："));
        Assert.False(f.Logged("secret-value"));
        Assert.False(f.Logged("ticket=xyz"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"typeid":"x1"}""")]
    public void Exit_with_a_bad_room_text_fails_before_sending(string room)
    {
        using var f = new BridgeFixture();
        Assert.ThrowsAny<Exception>(() => ZV_SDK.Exit(room));
        Assert.Empty(f.Host.Texts);
    }

    [Fact]
    public void Process_wide_json_defaults_do_not_change_the_wire_text()
    {
        using var f = new BridgeFixture();
        var old = Newtonsoft.Json.JsonConvert.DefaultSettings;
        Newtonsoft.Json.JsonConvert.DefaultSettings = () => new Newtonsoft.Json.JsonSerializerSettings
        {
            Formatting = Newtonsoft.Json.Formatting.Indented,
            NullValueHandling = Newtonsoft.Json.NullValueHandling.Ignore,
        };
        try { ZV_SDK.PlaySvga("s", "", "", null, false, 0, false, "", 0, 0); }
        finally { Newtonsoft.Json.JsonConvert.DefaultSettings = old; }
        Assert.StartsWith("{\"type\":118,\"data\":{\"svgaPath\":\"s\",\"attrStr\":null,", f.Host.Texts.Single());
    }

    [Fact]
    public void The_string_hash_is_the_shared_one()
    {
        Assert.Equal(1099313834, ZV_SDK.StringHash("abc"));
        Assert.Equal(ZV_SDK.StringHash("ab"), ZV_SDK.StringHash("ab\0cd"));
        Assert.NotEqual(ZV_SDK.StringHash("ab"), ZV_SDK.StringHash("ba"));
    }

    [Fact]
    public void A_call_to_an_unregistered_host_class_reaches_the_caller_as_an_error()
    {
        using var f = new BridgeFixture();
        NativeBridge.Reset();
        Assert.Throws<NativeBridgeException>(() => ZV_SDK.GetEnv());
    }

    [Fact]
    public void Requests_from_worker_threads_reach_the_host_on_their_own_thread()
    {
        using var f = new BridgeFixture();
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() => ZV_SDK.Track("t" + i, 1))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(10_000));
        Assert.Equal(4, f.Host.Sent.Count);
        Assert.DoesNotContain(f.Host.Sent, s => s.thread == MainThread.ManagedThreadId);
    }
}
