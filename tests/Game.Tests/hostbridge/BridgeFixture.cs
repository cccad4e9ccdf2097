using Xunit;
using System.Collections.Concurrent;
using Newtonsoft.Json.Linq;
using Platform;
using Platform.Testing;
using Zorva;
using Zorva.Const;

namespace Game.Tests.hostbridge;

/// <summary>
/// A recording stand-in for the native host: registered as the host's bridge class, it keeps every text
/// the shell sends and can send host messages back on both roads, from any thread.
/// </summary>
sealed class RecordingHost : INativeClass
{
    public readonly ConcurrentQueue<(string text, int thread)> Sent = new();
    public volatile NativeProxy? Callback;

    public object? CallStatic(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "tarvoToAndroid": Sent.Enqueue(((string)args[0]!, Environment.CurrentManagedThreadId)); return null;
            case "setAndroidCallTarvoObject": Callback = (NativeProxy)args[0]!; return null;
            default: throw new NativeBridgeException("no method " + methodName);
        }
    }

    public string[] Texts => Sent.Select(s => s.text).ToArray();
    public JObject[] Messages => Sent.Select(s => JObject.Parse(s.text)).ToArray();

    /// <summary>The voice sub-operation codes sent so far, in order.</summary>
    public int[] SubTypes => Messages.Where(m => (int)m["type"]! == 1).Select(m => (int)m["data"]!["subType"]!).ToArray();

    public void Clear() { while (Sent.TryDequeue(out _)) { } }

    /// <summary>Road A: delivery to the receiver object during the next frame.</summary>
    public static void SendByObject(string json) => NativeBridge.SendMessage(ZV_SDKListener.ObjectName, ZV_SDKListener.MethodName, json);

    /// <summary>Road B: the callback interface, called on a thread of the host's own.</summary>
    public void SendByCallback(string json)
    {
        var cb = Callback ?? throw new InvalidOperationException("no callback registered");
        var t = new Thread(() => cb.Invoke("callTarvo", json)) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(10_000));
    }
}

/// <summary>
/// The logic's side: bound as the entry of <see cref="ILCodeHelper"/>, it records every call into the
/// logic with a copy of its object arguments and the thread it ran on.
/// </summary>
static class RecordingLogic
{
    public static readonly List<(string name, int thread, object?[] objects)> Calls = new();

    public static void DoFunc()
    {
        lock (Calls) Calls.Add((ILParams.msz_FuncName, Environment.CurrentManagedThreadId, ILParams.ms_SysParamList.ToArray()));
    }

    public static RecvMsg[] Messages
    {
        get { lock (Calls) return Calls.Where(c => c.name == "DoMsg").Select(c => (RecvMsg)c.objects.Single()!).ToArray(); }
    }

    /// <summary>Puts an entry holder with this recorder as its bound entry on a new object.</summary>
    public static ILCodeHelper Bind()
    {
        lock (Calls) Calls.Clear();
        var go = new GameObject("Logic");
        var helper = go.AddComponent<ILCodeHelper>();
        ILCodeHelper._ins = helper;
        helper.m_Methord = ModuleRuntime.BindStatic(typeof(RecordingLogic), nameof(DoFunc));
        return helper;
    }
}

/// <summary>A headless engine with the recording host installed and the bridge in host mode.</summary>
class BridgeFixture : IDisposable
{
    public readonly HeadlessHost H = new();
    public readonly RecordingHost Host = new();
    public readonly ILCodeHelper Entry;
    public readonly List<(string text, LogType type)> Log = new();
    readonly LogCallback m_OnLog;

    public BridgeFixture(bool guest = false)
    {
        Game.Tests.core.CoreFixture.ResetStatics();
        Debugger.UseLog = true;
        NativeBridge.Reset();
        NativeBridge.RegisterClass(ZV_SDKNative_Android.BridgeClassName, Host);
        ZVSDKLogger.SetEnable(false);
        AppConst.isOpenGuest = guest;
        AppConst.isDebugSDK = false;
        AppConst.umengcode = "0";
        AppConst.IS_DEV = false;
        AppConst._gameParamInfo = new JObject { ["examine"] = 0, ["serverType"] = 0 };
        Store.userData = new UserData();
        m_OnLog = (c, s, t) => { lock (Log) Log.Add((c, t)); };
        Application.logMessageReceivedThreaded += m_OnLog;
        Entry = RecordingLogic.Bind();
        ILParams.Clear();
    }

    public ZV_SDKListener Listener => ZV_SDKListener.Instance;

    public bool Logged(string part) { lock (Log) return Log.Any(l => l.text.Contains(part, StringComparison.Ordinal)); }

    public virtual void Dispose()
    {
        Application.logMessageReceivedThreaded -= m_OnLog;
        MWebClient.ResetAll(); // a transfer still running would write into the folder the host removes
        H.Dispose();
        NativeBridge.Reset();
        Game.Tests.core.CoreFixture.ResetStatics();
    }
}
