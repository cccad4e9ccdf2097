/// <summary>Message type codes shared by the shell, the host and the logic modules.</summary>
public enum SDKType
{
    AGORA = 1,
    INIT = 2,
    EXIT = 4,
    PERMISSION_VOLUME = 7,
    INPUTFIELD = 10,
    HIDELOADING = 11,
    WEBVIEW = 16,
    INITIM = 20,
    OPENIM = 21,
    PAY = 19,
    SHARE = 28,
    PHOTO = 35,
    ENV = 64,
    APPEXIT = 101,
    TRACK = 102,
    NATIVELOADING = 104,
    LOGIN = 111,
    PRIVACY = 114,
    YOUTH = 115,
    PLAYSVGA = 118,
    STATEBAR = 120,
    IOS_RESTART = 30000,
    GETANDROIDDATA = 130,
}

/// <summary>Voice sub-operation codes carried as "subType" in a type-1 message.</summary>
public enum AgoraSubType
{
    INIT = 1,
    SETROLE = 3,
    SETINTERVAL = 5,
    LEAVECHANNEL = 7,
    MUTELOCALAUDIO = 9,
    MUTEREMOTEAUDIOBYUID = 11,
    ENABLEAUDIO = 12,
    DISABLEEAUDIO = 13,
    JOINCHANENL = 14,
    STARTAUDIOMIXING = 16,
    RESUMEAUDIOMIXING = 17,
    PAUSEAUDIOMIXING = 18,
    SETMUSICVOLUME = 19,
    MUTEALLREMOTE = 22,
    adjustPlaybackSignalVolume = 23,
    STOPAUDIOMIXING = 41,
    SETEFFECTVOLUME = 46,
    PLAYEFFECT = 47,
    STOPALLEFFECT = 50,
    PRLOADEFFECT = 51,
    UNLOADALLEFFECT = 62,
    GETEFFECTVOLUME = 63,
    SETSUBCHANNELID = 1001,
    JOINMULTICHANNEL = 1002,
    SETSUBCHANNELROLE = 1003,
    muteSubLocalAudioStream = 1004,
    muteRemoteAudioStreamsByUid = 1005,
    muteAllRemoteAudioStreams = 1006,
    LEAVESUBCHANNEL = 1007,
    getConnectionState = 1008,
    leaveAllMultiChannel = 1009,
    setMultiRemoteVolume = 1010,
    adjustMultiRecordingSignalVolume = 1011,
    AGORA_VOLUME = 10004,
}

/// <summary>Voice event ids that reach the logic as the id of an inbound envelope.</summary>
public static class AgoraEventCode
{
    public const int VOLUME = -1000;
    public const int GETLYRIC = -10000;
    public const int GETPITCH = -10001;
    public const int SCORE = -10002;
    public const int ONPITCH = -10003;
    public const int PRELOAD = -10004;
    public const int STARTSCORE = -10005;
    public const int YSDINIT = -10006;
    public const int ON_POSITION_CHANGED = -10010;
    public const int ON_PLAYER_STATE_CHANGED = -10011;
    public const int ON_PRELOAD_EVENT = -10012;
    public const int ON_TOKEN_WILL_EXPIRE = -10020;
    public const int PERSSION_TIP = -80080;
    public const int ONLIGHTMANAGER = -90009;
}
