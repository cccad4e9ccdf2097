using Platform;

namespace Hall;

/// <summary>The sample hall: what the logic does once the shell has entered it.</summary>
public static class HallMain
{
    public static bool Initialised { get; private set; }

    public static void OnInit()
    {
        Initialised = true;
        Debug.Log("<Hall> DoInit: " + Common.CommonInfo.Describe());
    }
}
