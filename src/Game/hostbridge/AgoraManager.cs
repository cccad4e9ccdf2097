/*
 * Turns voice-chat calls into requests on the static ZV_SDK facade and keeps the little state
 * those requests need: the channel name, the token, the last music and effect volumes, and the
 * latest speaker volumes. Start publishes the instance and sets up the service; joining always
 * leaves first and ends with both directions muted. Effects played by address come from a disk
 * cache or are streamed while a download runs, whose completion renames the file so that the next
 * play finds it. Volume reports refill the speaker table before the logic is told to read it.
 */
using System.Globalization;
using Platform;
using Zorva;

/// <summary>
/// The voice-chat manager: channels, muting, music, effects and speaker volumes, all carried out by the
/// host's voice service through type-1 requests. Every request is sent and forgotten.
/// </summary>
public class AgoraManager : MonoBehaviour
{
    static AgoraManager? s_Inst;
    public static AgoraManager? inst => s_Inst;

    public string _channelName = "Tarvo_Channel";
    /// <summary>
    /// Read when the object is constructed, so the host-bridge settings must be configured before
    /// that; a later change of the settings does not reach an existing manager.
    /// </summary>
    string _token = HostBridgeSettings.Current.DefaultVoiceToken;
    /// <summary>
    /// Keyed by uid and holding the latest report only; a uid that is missing counts as volume 0.
    /// </summary>
    public Dictionary<int, AudioVolumeInfo> m_SpeakersDic = new();
    public bool isOpenMic = true;
    int curMusicValue = 100;
    /// <summary>
    /// Sent along with each effect played. The CurEffectValue setter changes it, whereas a direct
    /// SetEffectVolume call leaves it as it was.
    /// </summary>
    int curEffectValue = 100;

    /// <summary>The downloader of effect files (its transfers run on the shared download thread).</summary>
    public MWebClient w3 = new();

    /// <summary>
    /// Until the first manager's Start has run, inst is null. The init request goes out ahead of
    /// the others, which configure the service it sets up.
    /// </summary>
    protected override void Start()
    {
        s_Inst = this;
        ZV_SDK.AgoraInit();
        ZV_SDK.AgoraEnableAudio(true);
        ZV_SDK.AgoraSetRemoteVolume(100);
        ZV_SDK.AgoraLeaveChannel();
        ZV_SDK.AgoraSetVolumeIndication(1500, 3);
    }

    // inst keeps pointing here until a new manager first runs: callers such as button click sounds
    // use it without a test, and every request goes through the static facade anyway.
    protected override void OnDestroy() => Debug.Log("<AgoraManager> OnDestroy");

    // ---- channel and microphone ---------------------------------------------------------------

    public void JoinChannel(string channelName, string token)
    {
        LeaveChannel();
        if (!string.IsNullOrEmpty(channelName)) _channelName = channelName;
        if (!string.IsNullOrEmpty(token)) _token = token;
        // With the debug flag set no join request is sent; the logic gets a message with ID -1001
        // at once instead. The leave requests have gone out by then, and the name and token are
        // already remembered for JoinDebugChannel.
        if (AppConst.isDebugSDK)
        {
            RecvMsg.HandToLogic(new RecvMsg { ID = -1001, m_Data = new NetResponse() });
            return;
        }
        ZV_SDK.AgoraJoinChannel(channelName, _token);
        ZV_SDK.AgoraSetRole(1);
        // A join ends silent both ways, so the caller must unmute the microphone and the remote
        // streams itself.
        MuteLocalAudioStream(true);
        MuteAllRemoteAudioStreams(true);
    }

    /// <summary>
    /// Joins with the remembered name and token and does not look at AppConst.isDebugSDK, so it
    /// sends a real join even where JoinChannel only answers locally.
    /// </summary>
    public void JoinDebugChannel()
    {
        LeaveChannel();
        ZV_SDK.AgoraJoinChannel(_channelName, _token);
        ZV_SDK.AgoraSetRole(1);
        MuteLocalAudioStream(true);
        MuteAllRemoteAudioStreams(true);
    }

    /// <summary>
    /// Also runs at the start of each join, so these requests go out even when no channel was
    /// joined before.
    /// </summary>
    public void LeaveChannel()
    {
        MuteLocalAudioStream(true);
        MuteAllRemoteAudioStreams(true);
        ZV_SDK.AgoraLeaveChannel();
    }

    /// <summary>
    /// Role 1 is requested again ahead of each mute or unmute, which means that LeaveChannel sends
    /// a role request too.
    /// </summary>
    public void MuteLocalAudioStream(bool mute)
    {
        ZV_SDK.AgoraSetRole(1);
        ZV_SDK.AgoraMuteLocalAudioStream(mute);
    }

    public void MuteRemoteAudioByUid(int uid, bool mute)
    {
        if (uid == 0) return;
        ZV_SDK.AgoraMuteRemoteStreamByUid(uid, mute);
    }

    public void MuteRemoteAudioByUids(List<int> uids, bool mute) { }

    public void MuteAllRemoteAudioStreams(bool mute) => ZV_SDK.AgoraMuteAllRemoteAudioStreams(mute);

    public void CheckPermissions() => ZV_SDK.PermissionVolumeAuth();

    // ---- music --------------------------------------------------------------------------------

    static string ResolvePath(string filePath) =>
        filePath.StartsWith("http", StringComparison.Ordinal) ? filePath : AppConst.resPath + filePath;

    /// <summary>
    /// The loop count is -1 for looping and 1 for a single play. A path that does not start with
    /// "http" gets AppConst.resPath in front: "a.mp3" becomes "/assets/a.mp3" with the default
    /// value.
    /// </summary>
    public void PlayMusic(string filePath, bool isLoop) => ZV_SDK.AgoraPlayMusic(ResolvePath(filePath), isLoop ? -1 : 1);
    public void PauseAudioMixing() => ZV_SDK.AgoraPauseAudioMixing();
    public void ResumeAudioMixing() => ZV_SDK.AgoraResumeAudioMixing();
    public void StopMusic() => ZV_SDK.AgoraStopMusic();
    public void SetMusicVolume(int volume) => ZV_SDK.AgoraSetMusicVolume(volume);

    public int CurMusicValue
    {
        get => curMusicValue;
        set { curMusicValue = value; SetMusicVolume(value); }
    }

    // ---- effects ------------------------------------------------------------------------------

    public void PlayEffect(string filePath, int loopCount, bool isStop) =>
        ZV_SDK.AgoraPlayEffect(ResolvePath(filePath), loopCount, isStop, curEffectValue);

    /// <summary>
    /// Sends the address unchanged, without the resPath prefix, which is why PlayAgoraEffect can
    /// hand it a full cache path as well as a web address.
    /// </summary>
    public void PlayEffectByHttp(string url, string? filePath, int loopCount, bool isStop)
    {
        if (isStop) StopAllEffects();
        ZV_SDK.AgoraPlayEffect(url, loopCount, isStop, curEffectValue);
    }

    /// <summary>
    /// Plays an effect by address, from the "/Audio/" cache when the file is there; otherwise the host
    /// plays from the address while the file is fetched for the next time.
    /// </summary>
    public void PlayAgoraEffect(string url, int loopCount, bool isStop)
    {
        if (string.IsNullOrEmpty(url)) return;
        // Works on the published manager, so its effect volume and downloader are used whichever
        // instance was called; before any Start has run, this object serves.
        var m = s_Inst ?? this;
        if (!url.StartsWith("http", StringComparison.Ordinal))
        {
            m.PlayEffect(url, 0, false);
            return;
        }
        string folder = EffectFolder;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            Debugger.LogError("目录不存在，创建目录:" + folder);
        }
        // The cache key is the hash of the address in invariant digits. The download below passes
        // an empty file name so that its output gets the same hash as its name: a hash of 123 is
        // fetched as "123" and looked up as "123.mp3".
        string name = ZV_SDK.StringHash(url).ToString(CultureInfo.InvariantCulture);
        string cacheFile = folder + name + ".mp3";
        if (File.Exists(cacheFile))
        {
            m.PlayEffectByHttp(cacheFile, null, loopCount, isStop);
            return;
        }
        m.PlayEffectByHttp(url, null, loopCount, isStop);
        // Set before the download is queued, so that its completion finds the handler.
        m.w3.DownLoadFileCompleted = m.OnEffectDownloaded;
        m.w3.DownLoadFileAsync(url, "", folder, 0);
    }

    /// <summary>
    /// Ends with a slash because file names are appended to it directly.
    /// </summary>
    static string EffectFolder => Application.persistentDataPath + "/Audio/";

    /// <summary>
    /// Runs on the download thread. Only a complete download becomes a cache file; anything else keeps
    /// its name without ".mp3" and never passes for a cached effect.
    /// </summary>
    void OnEffectDownloaded(string name, int result, string error)
    {
        if (result != 0) return;
        try
        {
            string file = EffectFolder + name;
            // Overwrites, because the same address can be played again before its first download
            // ends, and then two transfers deliver the same name.
            if (File.Exists(file)) File.Move(file, file + ".mp3", true);
        }
        catch (Exception e) { Debug.LogWarning("<AgoraManager> 音效缓存改名失败: " + e.Message); }
    }

    public void StopAllEffects() => ZV_SDK.AgoraStopAllEffect();
    public void UnloadAllEffects() => ZV_SDK.AgoraUnloadAllEffect();
    public void PreLoadEffect(string filePath) => ZV_SDK.AgoraPreLoadEffect(filePath);
    public void SetEffectVolume(int volume) => ZV_SDK.AgoraSetEffectVolume(volume);

    public int CurEffectValue
    {
        get => curEffectValue;
        set { curEffectValue = value; SetEffectVolume(value); }
    }

    // ---- speaker volumes ----------------------------------------------------------------------

    public void OnAudioVolumeIndication(List<AudioVolumeInfo> speakers)
    {
        ArgumentNullException.ThrowIfNull(speakers);
        // Clearing first drops speakers who are absent from this report. Null entries are skipped,
        // and for a repeated uid the last entry wins.
        m_SpeakersDic.Clear();
        foreach (var s in speakers)
            if (s is not null) m_SpeakersDic[s.uid] = s;
        // Sent after the table is filled, since the message itself carries no volumes.
        RecvMsg.HandToLogic(new RecvMsg { ID = AgoraEventCode.VOLUME, m_Data = new NetResponse() });
    }

    /// <summary>
    /// Strictly above 90: a volume of 90 gives false, 91 gives true, and an unknown uid gives
    /// false.
    /// </summary>
    public bool GetVolumeByUid(int uid) => m_SpeakersDic.TryGetValue(uid, out var v) && v.volume > 90;
    public int GetVolumeValueByUid(int uid) => m_SpeakersDic.TryGetValue(uid, out var v) ? v.volume : 0;

    // ---- several channels ---------------------------------------------------------------------

    public void JoinMultiChannel(string token, string channelName, int optionalUid, bool[]? channelMediaOptions) =>
        ZV_SDK.AgoraJoinMultiChannel(token, channelName, optionalUid, channelMediaOptions);
    /// <summary>
    /// The calls by channel id keep no state here and, unlike JoinChannel, add no muting of their
    /// own; the caller has to track its channels.
    /// </summary>
    public void MuteSubLocalAudioStream(string channelId, bool muted, int optionalUid) => ZV_SDK.AgoraMuteSubLocalAudioStream(channelId, muted, optionalUid);
    public void SetSubRole(string channelId, int role) => ZV_SDK.AgoraSetSubRole(channelId, role);
    public void MuteMultiRemoteAudioStreamByUid(string channelId, bool muted, int optionalUid) => ZV_SDK.AgoraMuteSubRemoteAudioStreamByUid(channelId, muted, optionalUid);
    public void MuteSubAllRemoteAudioStreams(string channelId, bool muted) => ZV_SDK.AgoraMuteSubAllRemoteAudioStreams(channelId, muted);
    public void LeaveMultiChannel(string channelId) => ZV_SDK.AgoraLeaveMultiChannel(channelId);
    public void LeaveAllMultiChannel() => ZV_SDK.AgoraLeaveAllMultiChannel();
    public void GetMultiConnectState(string channelId) => ZV_SDK.AgoraGetMultiConnectState(channelId);
    public void SetMultiRemoteVolume(string channelId, int uid, float pan, float gain) => ZV_SDK.AgoraSetMultiRemoteVolume(channelId, uid, pan, gain);
    public void AdjustMultiRecordingSignalVolume(string channelId, int volume) => ZV_SDK.AgoraAdjustMultiRecordingSignalVolume(channelId, volume);
    public void SetSubChannelId(string channelName) { }
}
