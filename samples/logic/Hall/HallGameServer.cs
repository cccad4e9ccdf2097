using Platform;
using Platform.UI;

namespace Hall;

/// <summary>
/// The hall's "connect to game server" road: a button that connects the shell's game-server manager to
/// the address of "app.txt" ("LoginHost", and "LoginPort" for both TCP and KCP), trying KCP first, and a
/// line that shows every change of the connection and the last message received.
/// </summary>
public static class HallGameServer
{
    public const string ButtonName = "ConnectGameServer";
    public const string StatusName = "GameServerStatus";
    /// <summary>The conversation id the sample uses for KCP.</summary>
    public const uint Conversation = 1;

    static Text? s_Status;
    public static string Status { get; private set; } = "Game server: not connected";

    public static void Attach(RectTransform screen)
    {
        var mid = new Vector2(0.5f, 0.5f);
        var btnRt = HallScreen.Rect(ButtonName, screen, mid, mid, new Vector2(0, -20), new Vector2(640, 128));
        var img = btnRt.gameObject.AddComponent<Image>();
        img.color = new Color(0.22f, 0.42f, 0.72f, 1f);
        var btn = btnRt.gameObject.AddComponent<Button>();
        btn.targetGraphic = img;
        Label(btnRt, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, "Connect to game server", 44);
        s_Status = Label(screen, mid, mid, new Vector2(0, -130), new Vector2(1000, 80), Status, 36);
        s_Status.gameObject.name = StatusName;
        btn.onClick.AddListener(Connect);
    }

    public static void Connect()
    {
        var mgr = NetKManager.Instance;
        if (mgr == null)
        {
            var holder = GameObject.Find("HallGameServer") ?? new GameObject("HallGameServer");
            mgr = holder.GetComponent<NetKManager>() ?? holder.AddComponent<NetKManager>();
        }
        string host = AppConst.loginHost;
        if (!int.TryParse(AppConst.loginPort, out int port) || port <= 0 || string.IsNullOrEmpty(host))
        {
            Show("Game server: no address in app.txt (LoginHost, LoginPort)");
            return;
        }
        mgr.OnConnectedAct = () => Show("Game server: connected over " + mgr.NetClientType + " to " + host + ":" + port);
        mgr.OnDisconnectedAct = reason => Show("Game server: disconnected (" + reason + ")");
        mgr.Stop();
        mgr.Init(ENetClientType.KCP);
        mgr.ConnectToServer(host, port, port, Conversation);
        Show("Game server: connecting to " + host + ":" + port + " ...");
    }

    /// <summary>Every "DoMsg" the logic receives; game-server messages other than heartbeats show on the status line.</summary>
    public static void OnMsg(RecvMsg? msg)
    {
        if (msg?.m_Bts is null || msg.ID == 3 || NetKManager.Instance == null || !(NetKManager.Instance.NetClient?.IsConnected ?? false)) return;
        Show("Game server: message " + msg.ID + " (" + msg.m_Bts.Length + " bytes) over " + NetKManager.Instance.NetClientType);
    }

    static void Show(string text)
    {
        Status = text;
        Debugger.Log("<Hall> " + text);
        if (s_Status) s_Status!.text = text;
    }

    static Text Label(Transform parent, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size, string text, int fontSize)
    {
        var t = HallScreen.Rect("Label", parent, aMin, aMax, pos, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }
}
