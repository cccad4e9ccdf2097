using System.Collections.Concurrent;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform;
using Zorva;

namespace Quillfen.Host;

/// <summary>
/// The desktop stand-in for the native host application. It is registered as the host's bridge class,
/// takes every message the shell sends (from any thread), keeps a journal and answers as the phone
/// application would: later, as a host message, never inside the call that asked.
/// </summary>
public sealed class DesktopHost : INativeClass
{
    public const string ObjectName = "DesktopHost";

    public static bool Installed => Current is not null;
    public static DesktopHost? Current { get; private set; }

    readonly ConcurrentQueue<JObject> m_Inbox = new();
    readonly object m_StateLock = new();
    NativeProxy? m_Callback;

    public DesktopHostSettings Settings { get; }
    public HostJournal Journal { get; } = new();
    public VoiceState Voice { get; } = new();
    /// <summary>The voice service's music and effects, heard through the engine audio.</summary>
    public VoiceAudio Audio { get; } = new();

    // Loading screen.
    public bool LoadingVisible { get; private set; } = true;
    public int LoadingPercent { get; private set; }
    public string LoadingText { get; private set; } = "";

    // Native text input.
    public sealed class InputRequest
    {
        public int Tag;
        public string PlaceHolder = "";
        public int MaxLength;
        public string Text = "";
        /// <summary>The request record as the shell sent it.</summary>
        public JObject Record = new();
    }
    public InputRequest? PendingInput { get; private set; }

    public IReadOnlyList<string> WebViews => m_WebViews;
    readonly List<string> m_WebViews = new();
    public bool ExitRequested { get; private set; }
    public int EnvironmentRequests { get; private set; }

    public DesktopHost(DesktopHostSettings settings)
    {
        Settings = settings;
        Journal.WriteTo(ResolveLog(settings.JournalLog, "host-journal.log"));
    }

    /// <summary>Installs the host for a run in host mode: registers the bridge class and adds the host's
    /// object to the first scene when it is built.</summary>
    public static DesktopHost Install(string? settingsFile = null, IEnumerable<string>? overrides = null)
    {
        if (Current is not null) return Current;
        var settings = DesktopHostSettings.Load(settingsFile ?? DefaultSettingsFile(), overrides, out var problems);
        foreach (var p in problems) Debug.LogWarning("<DesktopHost> " + p);
        var host = new DesktopHost(settings);
        host.Register();
        FirstScene.Building += host.OnSceneBuilding;
        Current = host;
        return host;
    }

    /// <summary>Removes the host (tests).</summary>
    public static void Uninstall()
    {
        var h = Current;
        if (h is null) return;
        FirstScene.Building -= h.OnSceneBuilding;
        NativeBridge.UnregisterClass(ZV_SDKNative_Android.BridgeClassName);
        Current = null;
    }

    public void Register() => NativeBridge.RegisterClass(ZV_SDKNative_Android.BridgeClassName, this);

    static string? DefaultSettingsFile()
    {
        var f = Path.Combine(Application.persistentDataPath, "host.json");
        return File.Exists(f) ? f : null;
    }

    static string ResolveLog(string configured, string name) =>
        string.IsNullOrEmpty(configured) ? Path.Combine(Application.persistentDataPath, "Log", name) : configured;

    void OnSceneBuilding(Scene scene) => AddTo(new GameObject(ObjectName));

    /// <summary>Adds the host's per-frame step and drawing to an object.</summary>
    public DesktopHostView AddTo(GameObject go)
    {
        EngineObject.DontDestroyOnLoad(go);
        var view = go.AddComponent<DesktopHostView>();
        view.Host = this;
        Audio.Attach(go);
        return view;
    }

    // ---- the bridge class ---------------------------------------------------------------------

    public object? CallStatic(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "tarvoToAndroid":
            {
                if (args.Length != 1 || args[0] is not string text) throw new NativeBridgeException("tarvoToAndroid takes one text");
                // Journaled on arrival, on the caller's thread; handled later on the host's own step.
                JObject? msg = null;
                try { msg = JObject.Parse(text); } catch (Exception) { }
                // The journal takes every message as it came, so a wrong "type" or "data" is read as unknown here.
                int type = msg is null ? -1 : WholeNumber(msg["type"], -1);
                int sub = type == (int)SDKType.AGORA && msg!["data"] is JObject d ? WholeNumber(d["subType"], 0) : 0;
                Journal.Add(methodName, type, sub, msg is null ? "" : text);
                if (msg is null) Debug.LogWarning("<DesktopHost> not a JSON message");
                else m_Inbox.Enqueue(msg);
                return null;
            }
            case "setAndroidCallTarvoObject":
            {
                if (args.Length != 1 || args[0] is not NativeProxy proxy) throw new NativeBridgeException("setAndroidCallTarvoObject takes one proxy");
                lock (m_StateLock) m_Callback = proxy;
                Journal.Add(methodName, 0, 0, proxy.InterfaceName);
                return null;
            }
            default: throw new NativeBridgeException("TarvoCallNative has no method " + methodName);
        }
    }

    /// <summary>A whole number of a message field; the fallback for anything else (text, object, fraction, out of range).</summary>
    static int WholeNumber(JToken? t, int fallback) =>
        t is JValue { Type: JTokenType.Integer, Value: var v } && v is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : fallback;

    // ---- handling, once per frame on the main thread ------------------------------------------

    internal void Pump()
    {
        while (m_Inbox.TryDequeue(out var m)) Handle(m);
        Audio.Tick();
    }

    void Handle(JObject msg)
    {
        int type = -1, sub = 0;
        JObject data;
        try
        {
            type = (int?)msg["type"] ?? -1;
            data = msg["data"] as JObject ?? new JObject();
            sub = type == (int)SDKType.AGORA ? (int?)data["subType"] ?? 0 : 0;
        }
        catch (Exception e) { Debug.LogWarning("<DesktopHost> message without a readable type: " + e.Message); return; }

        try
        {
            switch ((SDKType)type)
            {
                case SDKType.ENV: EnvironmentRequests++; Reply(64, Settings.Environment.DeepClone()); break;
                case SDKType.NATIVELOADING:
                    LoadingVisible = true;
                    LoadingPercent = Math.Clamp((int?)data["percent"] ?? 0, 0, 100);
                    LoadingText = (string?)data["desc"] ?? "";
                    break;
                case SDKType.HIDELOADING: LoadingVisible = false; break;
                case SDKType.TRACK: AppendTrack((string?)data["content"] ?? "", (int?)data["isAsync"] ?? 0); break;
                case SDKType.EXIT: case SDKType.APPEXIT:
                    ExitRequested = true;
                    Debug.Log("<DesktopHost> exit requested");
                    Application.Quit();
                    break;
                case SDKType.INPUTFIELD:
                    PendingInput = new InputRequest
                    {
                        Tag = (int?)data["tag"] ?? 0,
                        PlaceHolder = (string?)data["placeHolder"] ?? "",
                        MaxLength = Math.Max(0, (int?)data["maxLength"] ?? 0),
                        Text = (string?)data["inputLabel"] ?? "",
                        Record = (JObject)data.DeepClone(),
                    };
                    if (Settings.InputReply is { } scripted) SubmitInput(scripted);
                    break;
                case SDKType.WEBVIEW: WebView(data); break;
                case SDKType.AGORA:
                    lock (m_StateLock)
                        if (!Voice.Apply(data)) Debug.LogWarning("<DesktopHost> unknown voice operation " + sub);
                    Audio.Apply(data);
                    break;
                default: break;
            }
        }
        catch (Exception e) { Debug.LogWarning($"<DesktopHost> message of type {type} not handled: {e.Message}"); }
    }

    void WebView(JObject data)
    {
        var url = (string?)data["url"] ?? "";
        if (url.Length == 0) { Debug.Log("<DesktopHost> web view closed"); return; }
        m_WebViews.Add(LogRedact.Url(url));
        Debug.Log("<DesktopHost> web view: " + LogRedact.Url(url));
        if (Settings.OpenWebViews) Application.OpenURL(url);
    }

    void AppendTrack(string content, int isAsync)
    {
        var file = ResolveLog(Settings.TrackLog, "host-track.log");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.AppendAllText(file, $"{DateTime.UtcNow:O} async={isAsync} {LogRedact.Json(content).Replace("\r", "").Replace("\n", "\\n")}\r\n");
        }
        catch (Exception e) { Debug.LogWarning("<DesktopHost> tracking record not written: " + e.Message); }
    }

    // ---- native text input --------------------------------------------------------------------

    /// <summary>Answers the pending text input with <paramref name="text"/> (the Enter key of the box).</summary>
    public bool SubmitInput(string text)
    {
        var p = PendingInput;
        if (p is null) return false;
        PendingInput = null;
        if (p.MaxLength > 0 && text.Length > p.MaxLength) text = text.Substring(0, p.MaxLength);
        // A sent text is a final result; "textChanged" is for the text while it is being typed.
        Reply(10, new JObject { ["code"] = 0, ["result"] = text, ["textChanged"] = "", ["tag"] = p.Tag, ["roomMenuType"] = 0 });
        return true;
    }

    /// <summary>Closes the pending text input without a text (the Escape key).</summary>
    public bool CancelInput()
    {
        var p = PendingInput;
        if (p is null) return false;
        PendingInput = null;
        Reply(10, new JObject { ["code"] = 1, ["result"] = "", ["textChanged"] = "", ["tag"] = p.Tag, ["roomMenuType"] = 0 });
        return true;
    }

    // ---- answers ------------------------------------------------------------------------------

    /// <summary>
    /// Sends a host message after the reply delay: by the callback interface when the logic registered
    /// one (from a thread of the host's own), else by delivery to the receiver object.
    /// </summary>
    public void Reply(int type, JToken data)
    {
        var text = new JObject { ["Type"] = type, ["Data"] = data }.ToString(Formatting.None);
        int delay = Settings.ReplyDelayMs;
        NativeProxy? cb;
        lock (m_StateLock) cb = type == 64 ? null : m_Callback;
        _ = Task.Run(async () =>
        {
            if (delay > 0) await Task.Delay(delay).ConfigureAwait(false);
            try
            {
                if (cb is not null) cb.Invoke("callTarvo", text);
                else NativeBridge.SendMessage(ZV_SDKListener.ObjectName, ZV_SDKListener.MethodName, text);
            }
            catch (Exception e) { Debug.LogWarning("<DesktopHost> answer not delivered: " + e.Message); }
        });
    }
}
