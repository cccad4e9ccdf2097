/// <summary>The implementation base: every operation only writes its name to the bridge log.</summary>
public class ZV_SDKImpl
{
    static void L(string op) => ZVSDKLogger.Log("ZV_SDKImpl." + op);

    public virtual void Init() => L(nameof(Init));
    public virtual void Exit(string roomInfo) => L(nameof(Exit));
    public virtual void Track(string trackInfo, int isAsync) => L(nameof(Track));
    public virtual void AppExit() => L(nameof(AppExit));
    public virtual void AgoraSetSubChannelId(string channelName) => L(nameof(AgoraSetSubChannelId));
    public virtual void NativeLoading(string desc, int percent) => L(nameof(NativeLoading));
    public virtual void NativeInput(object? data) => L(nameof(NativeInput));
    public virtual void AgoraJoinMultiChannel(string token, string channelName, int optionalUid, bool[]? channelMediaOptions) => L("JoinMultiChannel");
    public virtual void AgoraMuteSubLocalAudioStream(string channelId, bool muted, int optionalUid) => L("MuteSubLocalAudioStream");
    public virtual void AgoraSetSubRole(string channelId, int role) => L("SetSubRole");
    public virtual void AgoraMuteSubRemoteAudioStreamByUid(string channelId, bool muted, int optionalUid) => L("MuteSubRemoteAudioStreamByUid");
    public virtual void AgoraMuteAllRemoteAudioStreams(string channelId, bool muted) => L("AgoramuteAllRemoteAudioStreams");
    public virtual void AgoraLeaveMultiChannel(string channelId) => L(nameof(AgoraLeaveMultiChannel));
    public virtual void AgoraLeaveAllMultiChannel() => L(nameof(AgoraLeaveAllMultiChannel));
    public virtual void AgoraGetMultiConnectState(string channelId) => L(nameof(AgoraGetMultiConnectState));
    public virtual void AgoraSetMultiRemoteVolume(string channelId, int uid, float pan, float gain) => L(nameof(AgoraSetMultiRemoteVolume));
    public virtual void AgoraAdjustMultiRecordingSignalVolume(string channelId, int volume) => L(nameof(AgoraAdjustMultiRecordingSignalVolume));
    public virtual void AgoraSetRemoteVolume(int volume) => L(nameof(AgoraSetRemoteVolume));
    public virtual void Pay(object? payPoint, int type, int typeId, string extrends) => L(nameof(Pay));
    public virtual void GetEnv() => L(nameof(GetEnv));
    public virtual void HideLoading() => L(nameof(HideLoading));
    public virtual void AgoraInit() => L(nameof(AgoraInit));
    public virtual void AgoraSetVolumeIndication(int interval, int smooth) => L(nameof(AgoraSetVolumeIndication));
    public virtual void AgoraLeaveChannel() => L(nameof(AgoraLeaveChannel));
    public virtual void AgoraMuteAllRemoteAudioStreams(bool mute) => L(nameof(AgoraMuteAllRemoteAudioStreams));
    public virtual void AgoraMuteLocalAudioStream(bool mute) => L(nameof(AgoraMuteLocalAudioStream));
    public virtual void AgoraMuteRemoteStreamByUid(int uid, bool mute) => L(nameof(AgoraMuteRemoteStreamByUid));
    public virtual void AgoraEnableAudio(bool enable) => L(nameof(AgoraEnableAudio));
    public virtual void AgoraJoinChannel(string channelName, string token) => L(nameof(AgoraJoinChannel));
    public virtual void AgoraPlayMusic(string filePath, int cycle) => L(nameof(AgoraPlayMusic));
    public virtual void AgoraPauseAudioMixing() => L(nameof(AgoraPauseAudioMixing));
    public virtual void AgoraResumeAudioMixing() => L(nameof(AgoraResumeAudioMixing));
    public virtual void AgoraStopMusic() => L(nameof(AgoraStopMusic));
    public virtual void AgoraSetMusicVolume(int volume) => L(nameof(AgoraSetMusicVolume));
    public virtual void AgoraSetEffectVolume(int volume) => L(nameof(AgoraSetEffectVolume));
    public virtual void AgoraPlayEffect(int soundId, string filePath, int loopCount, int volume) => L(nameof(AgoraPlayEffect));
    public virtual void AgoraStopAllEffect() => L(nameof(AgoraStopAllEffect));
    public virtual void AgoraPreLoadEffect(string filepath, int soundId) => L(nameof(AgoraPreLoadEffect));
    public virtual void AgoraUnloadAllEffect() => L(nameof(AgoraUnloadAllEffect));
    public virtual void AgoraGetEffectsVolume() => L(nameof(AgoraGetEffectsVolume));
    public virtual void AgoraSetRole(int role) => L(nameof(AgoraSetRole));
    public virtual void PermissionVolumeAuth() => L(nameof(PermissionVolumeAuth));
    public virtual void Photo(int type, bool needLocalPath, bool isAllowVideo, bool isAllowCrop) => L(nameof(Photo));
    public virtual void OpenWebView(string url, string title, int popType) => L(nameof(OpenWebView));
    public virtual void InitIm() => L(nameof(InitIm));
    public virtual void OpenIm() => L(nameof(OpenIm));
    public virtual void RefrenshImRedot() => L(nameof(RefrenshImRedot));
    public virtual void CloseWebView() => L(nameof(CloseWebView));
    public virtual void Share(int type, string title, string url, string desc, string picUrl) => L(nameof(Share));
    public virtual void PlaySvga(string svgaPath, string icon, string pos, string? attrStr, bool isFullSvga, int tag, bool isFit,
        string videoAppUrl, int videoType, int videoSound) => L(nameof(PlaySvga));
    public virtual void CloseSvga() => L(nameof(CloseSvga));
}
