// Stand-ins for application-core types that the host bridge and the web utilities call, with the
// members they use and no more. Each one goes away when the real type of the application core lands;
// their names and signatures are the real ones so the callers compile unchanged.
using Newtonsoft.Json.Linq;
using Platform;

/// <summary>
/// Holds process-wide state and small services that other code reaches through static members:
/// flags and paths, log forwarding, text messages by id, and scene components. ILCodeHelper, Boot
/// and CameraManager publish themselves in Awake, so their static fields are null until then and a
/// later instance replaces an earlier one. Singleton instead finds or creates its instance when
/// first asked. Messages are delivered synchronously, in the order of registration.
/// </summary>
public static class AppConst
{
    public static bool isOpenGuest = false;
    public static int platform = 24;
    public static string umengcode = "";
    public static string ClientMac = "";
    public static bool IsImport = false;
    public static bool IS_DEV = false;
    public static bool isDebugSDK = true;
    public static string resPath = "/assets/";

    static JObject? s_GameParamInfo;
    public static JObject _gameParamInfo
    {
        get => s_GameParamInfo ??= new JObject { ["examine"] = 0, ["serverType"] = 0 };
        set => s_GameParamInfo = value;
    }
}

public static class Debugger
{
    public static void Log(string text) => Debug.Log(text);
    public static void LogError(string text) => Debug.LogError(text);
}

public class ILCodeHelper : MonoBehaviour
{
    public static ILCodeHelper? _ins;
    protected override void Awake() => _ins = this;
    /// <summary>
    /// This base version only records the name in ILParams; it runs nothing itself.
    /// </summary>
    public virtual void DoFunc(string funcName) => ILParams.msz_FuncName = funcName;
}

public static class AMessageEvent
{
    static readonly Dictionary<int, List<Action<string>>> m_FuncDicStr = new();

    public static void AddMessageListenerStr(int ID, Action<string> F)
    {
        if (!m_FuncDicStr.TryGetValue(ID, out var l)) m_FuncDicStr[ID] = l = new List<Action<string>>();
        // Removing first keeps a listener from being registered twice and moves it to the end: A,
        // B, then A again gives B, A.
        l.Remove(F);
        l.Add(F);
    }

    public static void DelMessageListenerStr(int ID, Action<string> F)
    {
        if (m_FuncDicStr.TryGetValue(ID, out var l)) l.Remove(F);
    }

    public static void DoMessageStr(int id, string? msg)
    {
        // A null message is dropped, while an empty one is delivered.
        if (msg is null || !m_FuncDicStr.TryGetValue(id, out var l)) return;
        // Iterates over a copy so that listeners may add or remove themselves during the call; one
        // removed midway still gets this message. An exception from a listener stops the remaining
        // ones.
        foreach (var f in l.ToArray()) f(msg);
    }
}

public class Boot : MonoBehaviour
{
    public static Boot? instance;
    protected override void Awake() => instance = this;
    public virtual void Init() { }
}

public abstract class Singleton<T> : MonoBehaviour where T : Singleton<T>
{
    protected static T? s_Instance;

    public static T Instance
    {
        get
        {
            // A destroyed component or game object counts as no instance, so the search below runs
            // again.
            if (s_Instance is not null && !s_Instance.IsDestroyed && !s_Instance.gameObject.IsDestroyed) return s_Instance;
            string name = "Singleton_" + typeof(T).Name;
            var found = EngineObject.FindObjectsOfType<T>();
            if (found.Length == 1)
            {
                s_Instance = found[0];
                s_Instance.gameObject.name = name;
                return s_Instance;
            }
            // Reached with none or with several found. Several are all destroyed, together with
            // their game objects, and a fresh one replaces them.
            foreach (var f in found) Destroy(f.gameObject);
            var go = new GameObject(name);
            DontDestroyOnLoad(go);
            s_Instance = go.AddComponent<T>();
            return s_Instance;
        }
    }

    public static T GetInstance() => Instance;
}

public abstract class Gm_Pool_O
{
    public int _m_Index;
    public virtual void Init() { }
    public virtual void Clear() { }
}

public static class Utils
{
    /// <summary>
    /// Returns the first non-empty address in the system's order; the empty text means that there
    /// was none or that the query failed.
    /// </summary>
    public static string GetMacAddress()
    {
        try
        {
            foreach (var ni in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            {
                var text = ni.GetPhysicalAddress().ToString();
                if (!string.IsNullOrEmpty(text)) return text;
            }
        }
        catch (Exception) { }
        return "";
    }
}

public class CameraManager : MonoBehaviour
{
    public static CameraManager? Inst;
    protected override void Awake() => Inst = this;
    public void EnableAllCamera(bool isShow) { }
}
