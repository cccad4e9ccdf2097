using System.Globalization;
using Newtonsoft.Json;
using Platform;
using Zorva;
using Zorva.Const;

/// <summary>Builds each request's envelope and hands its JSON text to the sender.</summary>
public class ZV_SDKImpl_Android : ZV_SDKImpl
{
    static void Send(SDKType type, object? data)
    {
        // The sender drops every message in guest mode; building the text only to drop it costs the first
        // serialiser set-up at start-up.
        if (!ZV_SDKNative_Android.Delivers) return;
        ZV_SDKNative_Android.TarvoToAndroid(new HostMessage((int)type, data).ToJson());
    }

    static void Voice(AgoraSubType sub) => Send(SDKType.AGORA, new { subType = (int)sub });

    public override void Init() { base.Init(); Send(SDKType.INIT, null); }

    public override void Exit(string roomInfo)
    {
        base.Exit(roomInfo);
        if (string.IsNullOrEmpty(roomInfo)) throw new ArgumentException("the room text is empty", nameof(roomInfo));
        var room = JsonConvert.DeserializeObject<ZVRoomInfo>(roomInfo) ?? throw new ArgumentException("the room text is not a record", nameof(roomInfo));
        int typeId = string.IsNullOrEmpty(room.typeid) ? 0 : int.Parse(room.typeid, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        Send(SDKType.EXIT, new { typeId, channelName = room.channel, routeType = room.routeType, userId = room.routeParams, backRoomId = room.backRoomId });
    }

    public override void Track(string trackInfo, int isAsync) { base.Track(trackInfo, isAsync); Send(SDKType.TRACK, new { content = trackInfo, isAsync }); }
    public override void AppExit() { base.AppExit(); Send(SDKType.APPEXIT, null); }
    public override void NativeLoading(string desc, int percent) { base.NativeLoading(desc, percent); Send(SDKType.NATIVELOADING, new { desc, percent }); }
    public override void HideLoading() { base.HideLoading(); Send(SDKType.HIDELOADING, null); }
    public override void NativeInput(object? data) => Send(SDKType.INPUTFIELD, data);
    public override void GetEnv() => Send(SDKType.ENV, null);
    public override void PermissionVolumeAuth() => Send(SDKType.PERMISSION_VOLUME, null);
    public override void InitIm() => Send(SDKType.INITIM, null);
    public override void OpenIm() => Send(SDKType.OPENIM, null);

    public override void Pay(object? payPoint, int type, int typeId, string extrends) =>
        Send(SDKType.PAY, new { payPoint, type, typeId, json = extrends });

    public override void Photo(int type, bool needLocalPath, bool isAllowVideo, bool isAllowCrop) =>
        Send(SDKType.PHOTO, new { typeid = type, isLocalPath = needLocalPath, isAllowVideo, allowCrop = isAllowCrop });

    public override void Share(int type, string title, string url, string desc, string picUrl) =>
        Send(SDKType.SHARE, new { type, title, cover = picUrl, webUrl = url, desc });

    public override void PlaySvga(string svgaPath, string icon, string pos, string? attrStr, bool isFullSvga, int tag, bool isFit,
        string videoAppUrl, int videoType, int videoSound) =>
        Send(SDKType.PLAYSVGA, new { svgaPath, attrStr, isFullSvga, isFit, icon, tag, pos, closeSvga = false, videoAppUrl, videoType, videoSound });

    public override void CloseSvga() => Send(SDKType.PLAYSVGA, new { closeSvga = true });

    /// <summary>
    /// The web-view request. The login cookie rides along only when the page is on one of the maker's
    /// hosts; the log line never carries it.
    /// </summary>
    public override void OpenWebView(string url, string title, int popType)
    {
        var h5 = Json.Write(new
        {
            data = new { client_id = AppConst.platform, client_version = Application.version },
            type = 2,
        });
        Uri.TryCreate(url, UriKind.Absolute, out var uri);
        string cookie = WebSettings.Current.AllowsLoginCookie(uri) ? Store.CookieValue ?? "" : "";
        var text = new HostMessage((int)SDKType.WEBVIEW, new { url, title, cookie, popType, H5Param = h5, isFinish = false }).ToJson();
        var shown = new HostMessage((int)SDKType.WEBVIEW, new { url, title, popType, H5Param = h5, isFinish = false }).ToJson();
        Debugger.LogError("OpenWebView  ：" + LogRedact.Json(shown));
        ZV_SDKNative_Android.TarvoToAndroid(text);
    }

    /// <summary>Closing travels as a type-16 request with an empty address and pop type 2.</summary>
    public override void CloseWebView()
    {
        Send(SDKType.WEBVIEW, new { url = "", title = "", cookie = "", popType = 2 });
        ZV_SDKNative_Android.TarvoToAndroidObj("");
    }

    // ---- voice --------------------------------------------------------------------------------

    public override void AgoraInit() { base.AgoraInit(); Voice(AgoraSubType.INIT); }
    public override void AgoraSetRole(int role) { base.AgoraSetRole(role); Send(SDKType.AGORA, new { subType = (int)AgoraSubType.SETROLE, role }); }

    public override void AgoraSetVolumeIndication(int interval, int smooth)
    {
        base.AgoraSetVolumeIndication(interval, smooth);
        Send(SDKType.AGORA, new { subType = (int)AgoraSubType.SETINTERVAL, interval, smooth, report_vad = true });
    }

    public override void AgoraLeaveChannel() { base.AgoraLeaveChannel(); Voice(AgoraSubType.LEAVECHANNEL); }
    public override void AgoraMuteLocalAudioStream(bool mute) { base.AgoraMuteLocalAudioStream(mute); Send(SDKType.AGORA, new { subType = (int)AgoraSubType.MUTELOCALAUDIO, muted = mute }); }

    public override void AgoraMuteRemoteStreamByUid(int uid, bool mute)
    {
        base.AgoraMuteRemoteStreamByUid(uid, mute);
        Send(SDKType.AGORA, new { subType = (int)AgoraSubType.MUTEREMOTEAUDIOBYUID, muted = mute, uid });
    }

    public override void AgoraEnableAudio(bool enable) { base.AgoraEnableAudio(enable); Voice(enable ? AgoraSubType.ENABLEAUDIO : AgoraSubType.DISABLEEAUDIO); }

    public override void AgoraJoinChannel(string channelName, string token)
    {
        base.AgoraJoinChannel(channelName, token);
        Send(SDKType.AGORA, new
        {
            subType = (int)AgoraSubType.JOINCHANENL, channelName, token, optionalUid = Store.userData.uid,
            optionalInfo = "", channelMediaOptions = "",
        });
    }

    public override void AgoraPlayMusic(string filePath, int cycle)
    {
        base.AgoraPlayMusic(filePath, cycle);
        Send(SDKType.AGORA, new { subType = (int)AgoraSubType.STARTAUDIOMIXING, filePath, loopback = true, cycle, startPos = 0 });
    }

    public override void AgoraResumeAudioMixing() { base.AgoraResumeAudioMixing(); Voice(AgoraSubType.RESUMEAUDIOMIXING); }
    public override void AgoraPauseAudioMixing() { base.AgoraPauseAudioMixing(); Voice(AgoraSubType.PAUSEAUDIOMIXING); }
    public override void AgoraSetMusicVolume(int volume) { base.AgoraSetMusicVolume(volume); Send(SDKType.AGORA, new { subType = (int)AgoraSubType.SETMUSICVOLUME, volume }); }
    public override void AgoraMuteAllRemoteAudioStreams(bool mute) { base.AgoraMuteAllRemoteAudioStreams(mute); Send(SDKType.AGORA, new { subType = (int)AgoraSubType.MUTEALLREMOTE, muted = mute }); }
    public override void AgoraSetRemoteVolume(int volume) { base.AgoraSetRemoteVolume(volume); Send(SDKType.AGORA, new { subType = (int)AgoraSubType.adjustPlaybackSignalVolume, volume }); }
    public override void AgoraStopMusic() { base.AgoraStopMusic(); Voice(AgoraSubType.STOPAUDIOMIXING); }
    public override void AgoraSetEffectVolume(int volume) { base.AgoraSetEffectVolume(volume); Send(SDKType.AGORA, new { subType = (int)AgoraSubType.SETEFFECTVOLUME, volume }); }

    public override void AgoraPlayEffect(int soundId, string filePath, int loopCount, int volume)
    {
        base.AgoraPlayEffect(soundId, filePath, loopCount, volume);
        Send(SDKType.AGORA, new { subType = (int)AgoraSubType.PLAYEFFECT, soundId, filePath, loopCount, gain = volume, pitch = 1.0f, pan = 0.0f });
    }

    public override void AgoraStopAllEffect() { base.AgoraStopAllEffect(); Voice(AgoraSubType.STOPALLEFFECT); }

    public override void AgoraPreLoadEffect(string filepath, int soundId)
    {
        base.AgoraPreLoadEffect(filepath, soundId);
        Send(SDKType.AGORA, new { subType = (int)AgoraSubType.PRLOADEFFECT, soundId, filePath = filepath });
    }

    public override void AgoraUnloadAllEffect() { base.AgoraUnloadAllEffect(); Voice(AgoraSubType.UNLOADALLEFFECT); }
    public override void AgoraGetEffectsVolume() { base.AgoraGetEffectsVolume(); Voice(AgoraSubType.GETEFFECTVOLUME); }

    // The sub-channel id request sends without the base log line.
    public override void AgoraSetSubChannelId(string channelName) =>
        Send(SDKType.AGORA, new { subType = (int)AgoraSubType.SETSUBCHANNELID, channelId = channelName });

    public override void AgoraJoinMultiChannel(string token, string channelName, int optionalUid, bool[]? channelMediaOptions)
    {
        base.AgoraJoinMultiChannel(token, channelName, optionalUid, channelMediaOptions);
        Send(SDKType.AGORA, new
        {
            subType = (int)AgoraSubType.JOINMULTICHANNEL, token, channelName, channelId = channelName, optionalUid,
            channelMediaOptions = channelMediaOptions ?? new bool[4],
        });
    }

    public override void AgoraSetSubRole(string channelId, int role)
    {
        base.AgoraSetSubRole(channelId, role);
        Send(SDKType.AGORA, new { subType = (int)AgoraSubType.SETSUBCHANNELROLE, channelId, role });
    }

    public override void AgoraMuteSubLocalAudioStream(string channelId, bool muted, int optionalUid)
    {
        base.AgoraMuteSubLocalAudioStream(channelId, muted, optionalUid);
        Send(SDKType.AGORA, new { subType = (int)AgoraSubType.muteSubLocalAudioStream, channelId, muted, optionalUid });
    }

    public override void AgoraMuteSubRemoteAudioStreamByUid(string channelId, bool muted, int optionalUid)
    {
        base.AgoraMuteSubRemoteAudioStreamByUid(channelId, muted, optionalUid);
        Send(SDKType.AGORA, new { subType = (int)AgoraSubType.muteRemoteAudioStreamsByUid, channelId, muted, optionalUid });
    }

    public override void AgoraMuteAllRemoteAudioStreams(string channelId, bool muted)
    {
        base.AgoraMuteAllRemoteAudioStreams(channelId, muted);
        Send(SDKType.AGORA, new { subType = (int)AgoraSubType.muteAllRemoteAudioStreams, channelId, muted });
    }

    public override void AgoraLeaveMultiChannel(string channelId)
    {
        base.AgoraLeaveMultiChannel(channelId);
        Send(SDKType.AGORA, new { subType = (int)AgoraSubType.LEAVESUBCHANNEL, channelId });
    }

    public override void AgoraGetMultiConnectState(string channelId) { base.AgoraGetMultiConnectState(channelId); Voice(AgoraSubType.getConnectionState); }
    public override void AgoraLeaveAllMultiChannel() { base.AgoraLeaveAllMultiChannel(); Voice(AgoraSubType.leaveAllMultiChannel); }

    public override void AgoraSetMultiRemoteVolume(string channelId, int uid, float pan, float gain)
    {
        base.AgoraSetMultiRemoteVolume(channelId, uid, pan, gain);
        Send(SDKType.AGORA, new { subType = (int)AgoraSubType.setMultiRemoteVolume, channelId, uid, pan, gain });
    }

    public override void AgoraAdjustMultiRecordingSignalVolume(string channelId, int volume)
    {
        base.AgoraAdjustMultiRecordingSignalVolume(channelId, volume);
        Send(SDKType.AGORA, new { subType = (int)AgoraSubType.adjustMultiRecordingSignalVolume, channelId, volume });
    }
}
