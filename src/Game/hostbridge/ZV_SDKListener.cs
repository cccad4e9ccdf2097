using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform;
using Zorva.Const;

/// <summary>
/// The receiver of host messages, on the scene object "Singleton_ZV_SDKListener". Both roads end in
/// <see cref="ReceviceNativeData"/> on the main thread: type 64 continues start-up, type 10 goes to the
/// input field through the bus, every other type goes to the logic.
/// </summary>
public class ZV_SDKListener : Singleton<ZV_SDKListener>
{
    public const string ObjectName = "Singleton_ZV_SDKListener";
    public const string MethodName = nameof(ReceviceNativeData);

    // Start-up waits for one environment reply; once taken, later replies change nothing.
    static volatile bool ms_EnvironmentTaken;

    // Texts stay texts: a date-like string must reach the logic exactly as the host wrote it.
    static readonly JsonSerializerSettings s_Read = new() { DateParseHandling = DateParseHandling.None };

    public void Init() { }

    /// <summary>The entry of both roads: one host message as JSON text.</summary>
    public void ReceviceNativeData(string data)
    {
        SDKBackMessage? msg;
        try { msg = JsonConvert.DeserializeObject<SDKBackMessage>(data, s_Read); }
        catch (Exception e)
        {
            Debug.LogWarning("<ZV_SDKListener> 无法解析的宿主消息: " + e.Message);
            return;
        }
        if (msg?.Data is null || msg.Data.Type == JTokenType.Null) return;

        string payload = PayloadText(msg.Data);
        if (msg.Type == (int)SDKType.ENV) { InitGame(payload); return; }
        DoMessage(msg.Type, payload);
    }

    /// <summary>An object or array as indented JSON, a string as its content, a number or boolean as text.</summary>
    internal static string PayloadText(JToken data) => data.Type switch
    {
        JTokenType.Object or JTokenType.Array => data.ToString(Formatting.Indented),
        JTokenType.String => (string?)data ?? "",
        JTokenType.Boolean => (bool)data ? "True" : "False",
        JTokenType.Integer or JTokenType.Float => Convert.ToString(((JValue)data).Value, CultureInfo.InvariantCulture) ?? "",
        _ => data.ToString(Formatting.None),
    };

    /// <summary>Routes one message that is not the environment reply.</summary>
    public static void DoMessage(int type, string data)
    {
        if (type == (int)SDKType.INPUTFIELD)
        {
            AMessageEvent.DoMessageStr(10, data);
            return;
        }
        RecvMsg.HandToLogic(new RecvMsg { ID = type, Data = data });
    }

    /// <summary>
    /// Applies the environment reply and continues start-up. Only the reply start-up waits for is taken:
    /// in guest mode, or once one was applied, a reply cannot change the user or switch servers.
    /// </summary>
    public void InitGame(string response)
    {
        if (AppConst.isOpenGuest || ms_EnvironmentTaken)
        {
            Debug.LogWarning("<ZV_SDKListener> 启动不在等待环境, 忽略环境回复");
            return;
        }
        ms_EnvironmentTaken = true;

        if (!string.IsNullOrEmpty(response))
        {
            SDKBackData? env = null;
            try { env = JsonConvert.DeserializeObject<SDKBackData>(response, s_Read); }
            catch (Exception e) { Debug.LogWarning("<ZV_SDKListener> 环境回复无法解析: " + e.Message); }
            if (env is not null) Apply(env);
        }
        Boot.instance?.Init();
    }

    static void Apply(SDKBackData env)
    {
        if (!string.IsNullOrEmpty(env.userId)
            && int.TryParse(env.userId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int uid))
            Store.userData.uid = uid;
        if (!string.IsNullOrEmpty(env.umengcode)) AppConst.umengcode = env.umengcode;
        PlayerPrefs.SetInt("HallDevMode", env.gameEnvironment == 0 ? 2 : 1);
        PlayerPrefs.SetInt("HallDevModeServer", env.gameEnvironment);
        Debugger.LogError("当前环境:" + (env.gameEnvironment == 1 ? "测试" : "正式") + " uid:" + env.userId);
    }

    /// <summary>Lets start-up take an environment reply again (tests, a restart of the shell).</summary>
    internal static void ResetEnvironment() => ms_EnvironmentTaken = false;
}

/// <summary>
/// The host's callback interface "com.pelto.gamesdk.AndroidCallTarvo". The host calls it on a thread of
/// its own; the text is routed on the main thread at the next frame, in arrival order.
/// </summary>
public class AndroidListener : NativeProxy
{
    public const string InterfaceName_ = "com.pelto.gamesdk.AndroidCallTarvo";

    public AndroidListener() : base(InterfaceName_) { }

    public void callTarvo(string data)
    {
        if (MainThread.IsMainThread)
        {
            ZV_SDKListener.Instance.ReceviceNativeData(data);
            return;
        }
        try { MainThread.Post(() => ZV_SDKListener.Instance.ReceviceNativeData(data)); }
        catch (InvalidOperationException) { Debug.LogWarning("<AndroidListener> 主线程未运行, 宿主消息丢弃"); }
    }
}
