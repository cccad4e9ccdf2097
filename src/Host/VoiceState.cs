/*
 * Keeps a plain-field model of the voice service, changed by one JSON message at a time and
 * playing no sound itself. Apply reads the message's subType, updates the matching fields and
 * answers whether the code is known. Main-channel values sit directly on VoiceState, while each
 * sub-channel has its own record keyed by channel id, which the helper Sub finds or creates.
 * Nothing here takes a lock, so callers must not run Apply while another thread reads or changes
 * the collections.
 */
using Newtonsoft.Json.Linq;

namespace Quillfen.Host;

/// <summary>The host's voice service as the shell drives it: channel, role, mutes, music, effects, volumes.</summary>
public sealed class VoiceState
{
    public sealed record Effect(int SoundId, string FilePath, int LoopCount, int Gain);

    public sealed class SubChannel
    {
        public int Role;
        public int OptionalUid;
        public bool LocalMuted;
        public bool AllRemoteMuted;
        public readonly HashSet<int> MutedUids = new();
    }

    public bool Initialised;
    public bool AudioEnabled;
    /// <summary>
    /// Null means no channel is joined; a join without a name stores an empty string, so test for
    /// null rather than for empty.
    /// </summary>
    public string? Channel;
    public int Uid;
    /// <summary>Whether the join carried a token; the token itself is never kept.</summary>
    public bool JoinedWithToken;
    public int Role;
    public bool LocalMuted;
    public bool AllRemoteMuted;
    /// <summary>
    /// Independent of AllRemoteMuted: muting or unmuting everyone leaves this set as it was.
    /// </summary>
    public readonly HashSet<int> MutedUids = new();
    public int PlaybackVolume = 100;
    public int IndicationInterval;
    public int IndicationSmooth;

    public string? MusicPath;
    public int MusicCycle;
    public bool MusicPaused;
    public int MusicVolume = 100;

    /// <summary>Effects asked for since the last stop-all, the latest <see cref="MaxEffects"/> of them.</summary>
    public readonly List<Effect> PlayingEffects = new();
    public const int MaxEffects = 64;
    public readonly Dictionary<int, string> PreloadedEffects = new();
    public int EffectVolume = 100;

    public readonly Dictionary<string, SubChannel> SubChannels = new();
    /// <summary>
    /// Changes only through SETSUBCHANNELID. Leaving sub-channels does not clear it, so it may name
    /// an id that SubChannels no longer holds.
    /// </summary>
    public string? SubChannelId;

    /// <summary>Applies one voice sub-operation; false for a code the model does not know.</summary>
    public bool Apply(JObject d)
    {
        // A missing or null subType counts as 0. A value that cannot be converted to an int throws
        // here, before any state changes.
        int sub = (int?)d["subType"] ?? 0;
        switch ((AgoraSubType)sub)
        {
            case AgoraSubType.INIT: Initialised = true; return true;
            case AgoraSubType.SETROLE: Role = (int?)d["role"] ?? 0; return true;
            case AgoraSubType.SETINTERVAL: IndicationInterval = (int?)d["interval"] ?? 0; IndicationSmooth = (int?)d["smooth"] ?? 0; return true;
            // Uid, Role and the mutes outlive the channel; only the name and the token flag are
            // reset.
            case AgoraSubType.LEAVECHANNEL: Channel = null; JoinedWithToken = false; return true;
            case AgoraSubType.MUTELOCALAUDIO: LocalMuted = (bool?)d["muted"] ?? false; return true;
            case AgoraSubType.MUTEREMOTEAUDIOBYUID:
            {
                int uid = (int?)d["uid"] ?? 0;
                // A message without "muted" counts as an unmute. Repeating either request is
                // harmless because the uids form a set.
                if ((bool?)d["muted"] ?? false) MutedUids.Add(uid); else MutedUids.Remove(uid);
                return true;
            }
            case AgoraSubType.ENABLEAUDIO: AudioEnabled = true; return true;
            case AgoraSubType.DISABLEEAUDIO: AudioEnabled = false; return true;
            case AgoraSubType.JOINCHANENL:
                Channel = (string?)d["channelName"] ?? "";
                Uid = (int?)d["optionalUid"] ?? 0;
                JoinedWithToken = !string.IsNullOrEmpty((string?)d["token"]);
                return true;
            case AgoraSubType.STARTAUDIOMIXING: MusicPath = (string?)d["filePath"]; MusicCycle = (int?)d["cycle"] ?? 1; MusicPaused = false; return true;
            case AgoraSubType.RESUMEAUDIOMIXING: MusicPaused = false; return true;
            case AgoraSubType.PAUSEAUDIOMIXING: MusicPaused = true; return true;
            // A message without a volume keeps the current one. The number is stored as sent,
            // without the 0 to 100 clamp VoiceAudio applies.
            case AgoraSubType.SETMUSICVOLUME: MusicVolume = (int?)d["volume"] ?? MusicVolume; return true;
            case AgoraSubType.MUTEALLREMOTE: AllRemoteMuted = (bool?)d["muted"] ?? false; return true;
            case AgoraSubType.adjustPlaybackSignalVolume: PlaybackVolume = (int?)d["volume"] ?? PlaybackVolume; return true;
            case AgoraSubType.STOPAUDIOMIXING: MusicPath = null; MusicPaused = false; return true;
            case AgoraSubType.SETEFFECTVOLUME: EffectVolume = (int?)d["volume"] ?? EffectVolume; return true;
            case AgoraSubType.PLAYEFFECT:
                // Effects that ended are not reported back; keep only the latest so a long run of clicks stays small.
                if (PlayingEffects.Count >= MaxEffects) PlayingEffects.RemoveAt(0);
                // The loop count stays as sent, counting repeats after the first play: 2 here
                // becomes three plays in VoiceAudio.
                PlayingEffects.Add(new Effect((int?)d["soundId"] ?? 0, (string?)d["filePath"] ?? "", (int?)d["loopCount"] ?? 0, (int?)d["gain"] ?? 0));
                return true;
            case AgoraSubType.STOPALLEFFECT: PlayingEffects.Clear(); return true;
            // Keyed by sound id, so preloading the same id again replaces its path.
            case AgoraSubType.PRLOADEFFECT: PreloadedEffects[(int?)d["soundId"] ?? 0] = (string?)d["filePath"] ?? ""; return true;
            case AgoraSubType.UNLOADALLEFFECT: PreloadedEffects.Clear(); return true;
            case AgoraSubType.GETEFFECTVOLUME: return true;
            case AgoraSubType.SETSUBCHANNELID: SubChannelId = (string?)d["channelId"]; return true;
            case AgoraSubType.JOINMULTICHANNEL:
            {
                var id = (string?)d["channelId"] ?? "";
                // Joining always starts a fresh record, so a role or mutes set earlier under this
                // id are lost.
                SubChannels[id] = new SubChannel { OptionalUid = (int?)d["optionalUid"] ?? 0 };
                return true;
            }
            case AgoraSubType.SETSUBCHANNELROLE: Sub(d).Role = (int?)d["role"] ?? 0; return true;
            case AgoraSubType.muteSubLocalAudioStream: Sub(d).LocalMuted = (bool?)d["muted"] ?? false; return true;
            case AgoraSubType.muteRemoteAudioStreamsByUid:
            {
                var c = Sub(d);
                // Sub-channel mutes take the uid from "optionalUid", whereas the main channel's
                // case reads "uid".
                int uid = (int?)d["optionalUid"] ?? 0;
                if ((bool?)d["muted"] ?? false) c.MutedUids.Add(uid); else c.MutedUids.Remove(uid);
                return true;
            }
            case AgoraSubType.muteAllRemoteAudioStreams: Sub(d).AllRemoteMuted = (bool?)d["muted"] ?? false; return true;
            case AgoraSubType.LEAVESUBCHANNEL: SubChannels.Remove((string?)d["channelId"] ?? ""); return true;
            case AgoraSubType.leaveAllMultiChannel: SubChannels.Clear(); return true;
            // Recognised but not recorded: the result is true and no field changes.
            case AgoraSubType.getConnectionState: case AgoraSubType.setMultiRemoteVolume: case AgoraSubType.adjustMultiRecordingSignalVolume:
                return true;
            default: return false;
        }
    }

    /// <summary>
    /// Creates the record on first use, so a role or mute that arrives before the join is kept
    /// instead of failing. An entry in SubChannels therefore does not prove that the channel was
    /// joined. A missing channelId shares the empty-string key.
    /// </summary>
    SubChannel Sub(JObject d)
    {
        var id = (string?)d["channelId"] ?? "";
        if (!SubChannels.TryGetValue(id, out var c)) SubChannels[id] = c = new SubChannel();
        return c;
    }
}
