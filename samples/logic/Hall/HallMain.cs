using Platform;

namespace Hall;

/// <summary>The sample hall: what the logic does once the shell has entered it.</summary>
public static class HallMain
{
    public static bool Initialised { get; private set; }

    public static void OnInit()
    {
        Initialised = true;
        Debugger.Log("<Hall> DoInit: " + Common.CommonInfo.Describe());
        EndLoadingScreen();
        ShowFirstScreen();
    }

    /// <summary>
    /// The logic, not the shell, ends the host's loading screen after "DoInit". This is the call point of
    /// the host bridge's HideLoading; until the bridge is wired the shell's hook only logs it.
    /// </summary>
    static void EndLoadingScreen() => HostCalls.HideLoading?.Invoke();

    /// <summary>Written to the console only: the shell closes its log files before this entry.</summary>
    public static void OnQuit(int updates, int fixedSteps) =>
        Debug.Log("<Hall> OnApplicationQuit after " + updates + " OnUpdate and " + fixedSteps + " OnFixedUpdate");

    static void ShowFirstScreen()
    {
        if (GameObject.Find(HallScreen.ObjectName)) return;
        var go = new GameObject(HallScreen.ObjectName);
        go.AddComponent<HallScreen>();
    }
}

/// <summary>The sample hall's first screen, drawn as an overlay until the UI toolkit's windows exist.</summary>
public sealed class HallScreen : MonoBehaviour
{
    public const string ObjectName = "HallScreen";
    public int Clicks { get; private set; }

    protected override void OnGUI()
    {
        float w = Screen.width, h = Screen.height;
        var bg = GUI.backgroundColor;
        GUI.backgroundColor = new Color(0.10f, 0.16f, 0.28f, 1f);
        // The bottom strip stays free for the shell's log console button, drawn before this screen.
        GUI.Box(new Rect(0, 0, w, h - 52));
        GUI.backgroundColor = new Color(0.85f, 0.55f, 0.15f, 1f);
        GUI.Box(new Rect(0, 0, w, 72));
        GUI.backgroundColor = bg;
        int fs = GUI.fontSize;
        GUI.fontSize = 32;
        GUI.Label(new Rect(24, 20, w - 48, 40), "Quillfen Hall");
        GUI.fontSize = 18;
        GUI.Label(new Rect(24, 100, w - 48, 80), "Guest mode\nResource version " + AppConst.ms_resVer + "  Qf " + AppConst.QfVersion);
        if (GUI.Button(new Rect(w * 0.2f, h * 0.45f, w * 0.6f, 56), Clicks == 0 ? "Enter a room" : "Rooms are coming (" + Clicks + ")")) Clicks++;
        GUI.fontSize = fs;
    }
}
