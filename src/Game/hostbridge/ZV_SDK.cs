using System.Globalization;

/// <summary>
/// The facade through which the shell and the logic make requests to the native host. Every request is
/// sent and forgotten; what the host answers arrives later as a host message.
/// </summary>
public static class ZV_SDK
{
    /// <summary>The device's MAC address text; null until <see cref="Init"/> has run.</summary>
    public static string? MAC;

    static readonly ZV_SDKImpl? s_ZV_SDKImpl = new ZV_SDKImpl_Android();

    public static void Init()
    {
        if (s_ZV_SDKImpl is not null && !AppConst.isOpenGuest) s_ZV_SDKImpl.Init();
        MAC = Utils.GetMacAddress();
    }

    public static void GetEnv() => s_ZV_SDKImpl?.GetEnv();

    public static void NativeLoading(string desc, int percent) => s_ZV_SDKImpl?.NativeLoading(desc, Math.Clamp(percent, 10, 100));

    public static void HideLoading()
    {
        if (s_ZV_SDKImpl is null) return;
        NativeLoading("资源加载完成", 100);
        s_ZV_SDKImpl.HideLoading();
    }

    public static void Track(string trackInfo, int isAsync) => s_ZV_SDKImpl?.Track(trackInfo, isAsync);
    public static void Exit(string roomInfo) => s_ZV_SDKImpl?.Exit(roomInfo);
    public static void AppExit() => s_ZV_SDKImpl?.AppExit();
    public static void NativeInput(object? data) => s_ZV_SDKImpl?.NativeInput(data);
    public static void InitIm() => s_ZV_SDKImpl?.InitIm();
    public static void OpenIm() => s_ZV_SDKImpl?.OpenIm();
    public static void PermissionVolumeAuth() => s_ZV_SDKImpl?.PermissionVolumeAuth();

    public static void OpenWebView(string url, string title, int popType)
    {
        if (string.IsNullOrEmpty(url) || s_ZV_SDKImpl is null) return;
        if (popType != 3) CameraManager.Inst?.EnableAllCamera(false);
        s_ZV_SDKImpl.OpenWebView(url, title, popType);
    }

    public static void CloseWebView() => s_ZV_SDKImpl?.CloseWebView();

    public static void ShareWithWX(string title, string url, string desc, string picUrl) => Share(1, title, url, desc, picUrl);
    public static void ShareWithWXFriend(string title, string url, string desc, string picUrl) => Share(2, title, url, desc, picUrl);
    public static void ShareWithQQ(string title, string url, string desc, string picUrl) => Share(3, title, url, desc, picUrl);

    static void Share(int kind, string title, string url, string desc, string picUrl) =>
        s_ZV_SDKImpl?.Share(kind, title, url, desc, HttpMgr.ReplacePath(picUrl));

    public static void PlaySvga(string svgaPath, string icon, string pos, string? attrStr, bool isFullSvga, int tag, bool isFit,
        string videoAppUrl, int videoType, int videoSound)
    {
        if (s_ZV_SDKImpl is null) return;
        svgaPath = HttpMgr.ReplacePath(svgaPath);
        if (!string.IsNullOrEmpty(attrStr)) attrStr = HttpMgr.ReplacePathStr(attrStr);
        s_ZV_SDKImpl.PlaySvga(svgaPath, icon, pos, attrStr, isFullSvga, tag, isFit, videoAppUrl, videoType, videoSound);
    }

    public static void CloseSvga() => s_ZV_SDKImpl?.CloseSvga();
    public static void Photo(int type, bool needLocalPath, bool isAllowVideo, bool isAllowCrop) => s_ZV_SDKImpl?.Photo(type, needLocalPath, isAllowVideo, isAllowCrop);
    public static void Pay(object? _payPoint, int type, int typeId, string extrends) => s_ZV_SDKImpl?.Pay(_payPoint, type, typeId, extrends);

    public static void ToAndroid(string data) => ZV_SDKNative_Android.TarvoToAndroid(data);
    public static void ToIos(string data) { }
    public static bool IsOpenSDK() => true;

    // ---- voice --------------------------------------------------------------------------------

    public static void AgoraInit() => s_ZV_SDKImpl?.AgoraInit();
    public static void AgoraSetRole(int role) => s_ZV_SDKImpl?.AgoraSetRole(role);
    public static void AgoraSetVolumeIndication(int interval, int smooth) => s_ZV_SDKImpl?.AgoraSetVolumeIndication(interval, smooth);
    public static void AgoraLeaveChannel() => s_ZV_SDKImpl?.AgoraLeaveChannel();
    public static void AgoraMuteLocalAudioStream(bool mute) => s_ZV_SDKImpl?.AgoraMuteLocalAudioStream(mute);
    public static void AgoraMuteRemoteStreamByUid(int uid, bool mute) => s_ZV_SDKImpl?.AgoraMuteRemoteStreamByUid(uid, mute);
    public static void AgoraEnableAudio(bool enable) => s_ZV_SDKImpl?.AgoraEnableAudio(enable);
    public static void AgoraJoinChannel(string channelName, string token) => s_ZV_SDKImpl?.AgoraJoinChannel(channelName, token);
    public static void AgoraPlayMusic(string filePath, int cycle) => s_ZV_SDKImpl?.AgoraPlayMusic(filePath, cycle);
    public static void AgoraResumeAudioMixing() => s_ZV_SDKImpl?.AgoraResumeAudioMixing();
    public static void AgoraPauseAudioMixing() => s_ZV_SDKImpl?.AgoraPauseAudioMixing();
    public static void AgoraSetMusicVolume(int volume) => s_ZV_SDKImpl?.AgoraSetMusicVolume(volume);
    public static void AgoraMuteAllRemoteAudioStreams(bool mute) => s_ZV_SDKImpl?.AgoraMuteAllRemoteAudioStreams(mute);
    public static void AgoraSetRemoteVolume(int volume) => s_ZV_SDKImpl?.AgoraSetRemoteVolume(volume);
    public static void AgoraStopMusic() => s_ZV_SDKImpl?.AgoraStopMusic();
    public static void AgoraSetEffectVolume(int volume) => s_ZV_SDKImpl?.AgoraSetEffectVolume(volume);

    /// <summary>Plays an effect; with isStop the playing effects are stopped first.</summary>
    public static void AgoraPlayEffect(string filePath, int loopCount, bool isStop, int volume)
    {
        if (s_ZV_SDKImpl is null) return;
        if (isStop) AgoraStopAllEffect();
        s_ZV_SDKImpl.AgoraPlayEffect(StringHash(filePath), filePath, loopCount, volume);
    }

    public static void AgoraStopAllEffect() => s_ZV_SDKImpl?.AgoraStopAllEffect();
    public static void AgoraPreLoadEffect(string filepath) => s_ZV_SDKImpl?.AgoraPreLoadEffect(filepath, StringHash(filepath));
    public static void AgoraUnloadAllEffect() => s_ZV_SDKImpl?.AgoraUnloadAllEffect();
    public static void AgoraGetEffectsVolume() => s_ZV_SDKImpl?.AgoraGetEffectsVolume();
    public static void AgoraSetSubChannelId(string channelName) => s_ZV_SDKImpl?.AgoraSetSubChannelId(channelName);

    public static void AgoraJoinMultiChannel(string token, string channelName, int optionalUid, bool[]? channelMediaOptions) =>
        s_ZV_SDKImpl?.AgoraJoinMultiChannel(token, channelName, optionalUid, channelMediaOptions);

    public static void AgoraSetSubRole(string channelId, int role) => s_ZV_SDKImpl?.AgoraSetSubRole(channelId, role);
    public static void AgoraMuteSubLocalAudioStream(string channelId, bool muted, int optionalUid) => s_ZV_SDKImpl?.AgoraMuteSubLocalAudioStream(channelId, muted, optionalUid);
    public static void AgoraMuteSubRemoteAudioStreamByUid(string channelId, bool muted, int optionalUid) => s_ZV_SDKImpl?.AgoraMuteSubRemoteAudioStreamByUid(channelId, muted, optionalUid);
    public static void AgoraMuteSubAllRemoteAudioStreams(string channelId, bool muted) => s_ZV_SDKImpl?.AgoraMuteAllRemoteAudioStreams(channelId, muted);
    public static void AgoraLeaveMultiChannel(string channelId) => s_ZV_SDKImpl?.AgoraLeaveMultiChannel(channelId);
    public static void AgoraLeaveAllMultiChannel() => s_ZV_SDKImpl?.AgoraLeaveAllMultiChannel();
    public static void AgoraGetMultiConnectState(string channelId) => s_ZV_SDKImpl?.AgoraGetMultiConnectState(channelId);
    public static void AgoraSetMultiRemoteVolume(string channelId, int uid, float pan, float gain) => s_ZV_SDKImpl?.AgoraSetMultiRemoteVolume(channelId, uid, pan, gain);
    public static void AgoraAdjustMultiRecordingSignalVolume(string channelId, int volume) => s_ZV_SDKImpl?.AgoraAdjustMultiRecordingSignalVolume(channelId, volume);

    // ---- the maker's web pages ----------------------------------------------------------------

    static string Page(string path) =>
        HostBridgeSettings.Current.WebPageBase.TrimEnd('/') + path.Replace("{0}", AppConst.platform.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public static string GetUserProtocolUrl() => Page("/zorvaapp_user_pool");
    public static string GetPrivacyProtocolUrl() => Page("/zorvarules2?platform={0}");
    public static string GetYouthProtocolUrl() => Page("/childxieyi?platform={0}");
    public static string GetHelpUrl() => Page("/xobuhelp?platform={0}");
    public static string GetPersonalPushUrl() => Page("/indiset?platform={0}");
    public static string GetLogoutUrl() => Page("/cancelaccount?platform={0}");
    public static string GetCustomServiceUrl() => Page("/events/qiyuservicezv");

    /// <summary>
    /// The string hash shared with the media cache: two running values from 5381 over alternate UTF-16
    /// code units (value × 33 XOR unit), a zero unit ending the text, then first + second × 1566083941.
    /// </summary>
    public static int StringHash(string? text) => StringUtil.StringHash(text);
}
