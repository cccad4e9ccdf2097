/// <summary>
/// The logic entry of the sample hall module: the shell calls DoFunc with the entry name in
/// ILParams.msz_FuncName and the arguments in the ILParams lists.
/// </summary>
public static class ILCodeMain
{
    static readonly object s_Lock = new();
    static readonly List<string> s_Entries = new();
    static readonly Dictionary<string, int> s_Counts = new();

    /// <summary>Every entry name received, in order, except the per-frame ones (they are counted).</summary>
    public static string[] ReceivedEntries { get { lock (s_Lock) return s_Entries.ToArray(); } }
    public static int CountOf(string name) { lock (s_Lock) return s_Counts.TryGetValue(name, out var n) ? n : 0; }

    public static void DoFunc()
    {
        string name = ILParams.msz_FuncName;
        lock (s_Lock)
        {
            s_Counts[name] = s_Counts.TryGetValue(name, out var n) ? n + 1 : 1;
            if (name != "OnUpdate" && name != "OnFixedUpdate") s_Entries.Add(name);
        }
        if (name == "DoInit") Hall.HallMain.OnInit();
        else if (name.StartsWith("UIOn", StringComparison.Ordinal)) Hall.HallUI.OnEntry(name);
        else if (name == "DoMsg") Hall.HallGameServer.OnMsg(ILParams.ms_SysParamList.Count > 0 ? ILParams.ms_SysParamList[0] as RecvMsg : null);
        else if (name == "OnApplicationQuit") Hall.HallMain.OnQuit(CountOf("OnUpdate"), CountOf("OnFixedUpdate"));
    }
}
