/// <summary>The text lookup facade: text ids are the display texts themselves.</summary>
public static class Localization
{
    public static bool isInited;
    /// <summary>The table store of localised texts; never loaded by the shell.</summary>
    public static object? m_LoaclTable;

    public static void Init() => isInited = true;

    public static void Reload()
    {
        isInited = false;
        isInited = true;
    }

    public static string Get(string id, params object?[]? args) => id;
}
