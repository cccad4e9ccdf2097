using Platform;
using Platform.UI;

namespace Hall;

/// <summary>
/// The hall's windows on the shell's window manager: the room list, the confirm dialog stacked over it
/// and the settings panel, opened and closed by name; their widgets' events arrive through "UIOnEvent"
/// and are answered here.
/// </summary>
public static class HallUI
{
    public const string List = "HallList", Dialog = "HallDialog", Settings = "HallSettings";
    public const string MailDot = "hall_mail", NewMail = "hall_mail_new";
    public const float DialogSeconds = 10f;

    /// <summary>What the logic did in answer, in order ("open HallDialog", "enter room 2", ...).</summary>
    public static readonly List<string> Answers = new();
    static int s_Room;
    static int s_Holds;
    static bool s_Sound = true;

    /// <summary>The mode the shell really runs in, shown on the hall.</summary>
    public static string ModeText => AppConst.isOpenGuest ? "Guest mode" : "Host mode";

    public static void Init()
    {
        // A hall that starts again (a restart, the next run in one process) starts from its first state.
        Answers.Clear();
        s_Room = 0; s_Holds = 0; s_Sound = true;
        UIMod.RegRedPoint(MailDot, NewMail);
        UIMod.SetRedPoint(NewMail, true);
    }

    /// <summary>The hall screen's buttons that open the windows, at the right of its title bar.</summary>
    public static void AddHallButtons(RectTransform screen)
    {
        var bar = screen.Find("TitleBar") as RectTransform ?? screen;
        Add("Rooms", 200, "Rooms", List);
        Add("Settings", 420, "Settings", Settings);

        void Add(string name, float x, string text, string window)
        {
            var (btn, label) = HallScreen.MakeButton(name, bar, new Vector2(x, 0), text);
            ((RectTransform)btn.transform).sizeDelta = new Vector2(200, 104);
            label.fontSize = 36;
            btn.onClick.AddListener(() => Open(window));
        }
    }

    static void Open(string name)
    {
        Answers.Add("open " + name);
        HallScreen.OpenWindow(name);
    }

    static void Close(string name)
    {
        Answers.Add("close " + name);
        UIManager.instance?.Close(name, true);
    }

    static Transform? Find(string window, string path) =>
        UIManager.instance is { } ui && ui._UIListByName.TryGetValue(window, out var d) && d.m_System ? d.m_System!.transform.Find(path) : null;

    static T? Widget<T>(string window, string path) where T : Component => Find(window, path)?.GetComponent<T>();

    /// <summary>"UIOnEvent", "UIOnShow", "UIOnHide" and "UIOnDestroy", with their arguments in ILParams.</summary>
    public static void OnEntry(string func)
    {
        if (HallLists.OnEntry(func)) return;
        if (HallTexts.OnEntry(func)) return;
        if (HallWidgets.OnEntry(func)) return;
        var ints = ILParams.ms_IntParamList;
        var objs = ILParams.ms_SysParamList;
        string ui = objs.Count > 0 ? objs[0] as string ?? "" : "";
        switch (func)
        {
            case "UIOnShow": OnShow(ui); break;
            case "UIOnEvent" when ints.Count >= 2: OnEvent(ints[0], ints[1], ui, objs.Count > 1 ? objs[1] : null); break;
        }
    }

    static void OnShow(string ui)
    {
        switch (ui)
        {
            case List:
                for (int i = 0; i < 4; i++) Widget<UIImage>(List, "Room" + i + "/Icon")?.SetSprite("icon_room");
                break;
            case Dialog:
                Widget<UIText>(Dialog, "Message")?.SetBase("进入房间 " + s_Room + " ?");
                Widget<UITimer>(Dialog, "Countdown")?.SetTimer(DialogSeconds, false, "");
                break;
            case Settings:
                Widget<UIText>(Settings, "Mode")?.SetBase(ModeText);
                break;
        }
    }

    static void OnEvent(int id, int control, string ui, object? value)
    {
        if (id == UIEVENT.UITIMER_TIMERUNOUT && ui == Dialog) { Close(Dialog); return; }
        if (id == UIEVENT.UIBUTTON_PRESS_HOLD && ui == Settings && control == 61)
        {
            s_Holds++;
            Widget<UIText>(Settings, "Hold/Label")?.SetBase("长按 Hold " + s_Holds);
            return;
        }
        if (id != UIEVENT.UIBUTTON_CLICK) return;
        switch (ui, control)
        {
            case (List, >= 1 and <= 4):
                s_Room = (int)((long)value! - 99);
                Open(Dialog);
                break;
            case (List, 10): Open(Settings); break;
            case (List, 99): Close(List); break;
            case (Dialog, 51):
                Answers.Add("enter room " + s_Room);
                Debugger.Log("<Hall> enter room " + s_Room);
                Close(Dialog);
                break;
            case (Dialog, 52): Close(Dialog); break;
            case (Settings, 60):
                s_Sound = !s_Sound;
                if (Widget<UIButton>(Settings, "Sound") is { } b) b.IsGray = !s_Sound;
                Answers.Add("sound " + (s_Sound ? "on" : "off"));
                break;
            case (Settings, 62):
                UIMod.SetRedPoint(NewMail, false);
                Answers.Add("mail read");
                break;
            case (Settings, 69): Close(Settings); break;
        }
    }
}
