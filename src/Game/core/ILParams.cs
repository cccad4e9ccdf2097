using Platform;

/// <summary>
/// The arguments of the current call into the logic. The lists are created once and reused for every
/// call; they are never replaced.
/// </summary>
public static class ILParams
{
    public static string msz_FuncName = "";
    public static readonly List<int> ms_IntParamList = new();
    public static readonly List<object?> ms_SysParamList = new();
    public static readonly List<EngineObject?> ms_TarvoParamList = new();

    public static void Clear()
    {
        msz_FuncName = "";
        ms_IntParamList.Clear();
        ms_SysParamList.Clear();
        ms_TarvoParamList.Clear();
    }
}
