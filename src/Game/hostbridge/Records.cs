using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

/// <summary>A message to the host: {"type": code, "data": record}.</summary>
public sealed class HostMessage
{
    public int type;
    public object data;

    public HostMessage(int type, object? data)
    {
        this.type = type;
        this.data = data ?? new { };
    }

    /// <summary>Compact JSON, members in declaration order, nulls written, non-ASCII unescaped.</summary>
    public string ToJson() => Zorva.Json.Write(this);
}

/// <summary>The envelope of every host message, read with member names in any letter case.</summary>
public sealed class SDKBackMessage
{
    public int Type;
    public JToken? Data;
}

/// <summary>The environment record of the host's type-64 reply.</summary>
public sealed class SDKBackData
{
    public int code { get; set; }
    public string? cid { get; set; }
    public int subType { get; set; }
    public string? cookie { get; set; }
    public string? userId { get; set; }
    public string? userName { get; set; }
    public string? vipicon { get; set; }
    public string? userImg { get; set; }
    public string? umengcode { get; set; }
    public string? subchannel { get; set; }
    public int roomId { get; set; }
    public int unReadCount { get; set; }
    public int gameid { get; set; }
    public int roomType { get; set; }
    public string? gameArea { get; set; }
    public string? platform { get; set; }
    public string? appVersion { get; set; }
    public string? url { get; set; }
    public int gameEnvironment { get; set; }
    public string? path { get; set; }
    public object? speakers { get; set; }
    public string? pos { get; set; }
    public string? icon { get; set; }
    public string? tag { get; set; }
    public string? message { get; set; }
    public string? device_num { get; set; }
    public string? device_type { get; set; }
    public string? device_model { get; set; }
    public string? device_version { get; set; }
    public string? client_mac { get; set; }
}

namespace Zorva
{
    /// <summary>The room description the logic hands to the exit request.</summary>
    public class ZVRoomInfo
    {
        public string? typeid;
        public int cid;
        public string? channel;
        public string? routeType;
        public string? routeParams;
        public int backRoomId;
    }

    public class ZVRoomInfo111
    {
        public string? typeid;
        public int cid;
        public string? channel;
        public string? routeType;
        public string? routeParams;
    }

    /// <summary>One speaker's volume report.</summary>
    public class AudioVolumeInfo
    {
        public int uid;
        public int volume;
        public int vad;
    }
}
