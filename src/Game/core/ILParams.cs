using Platform;

/// <summary>
/// The arguments of the current call into the logic. The lists are created once and reused for every
/// call; they are never replaced. A call made from inside the logic's handling of another (a list raising
/// item events while the logic answers its page request) gives the outer call's arguments back when it
/// returns: the first <see cref="Clear"/> inside a running call keeps them, and the call's return restores them.
/// </summary>
public static class ILParams
{
    public static string msz_FuncName = "";
    public static readonly List<int> ms_IntParamList = new();
    public static readonly List<object?> ms_SysParamList = new();
    public static readonly List<EngineObject?> ms_TarvoParamList = new();

    sealed class Frame
    {
        public int Depth;
        public string Name = "";
        public readonly List<int> Ints = new();
        public readonly List<object?> Sys = new();
        public readonly List<EngineObject?> Tarvo = new();
    }

    static int s_Depth;
    static readonly Stack<Frame> s_Saved = new();
    static readonly Stack<Frame> s_Spare = new();

    /// <summary>Calls into the logic now running (0 outside any).</summary>
    public static int Depth => s_Depth;

    public static void Clear()
    {
        if (s_Depth > 0 && (s_Saved.Count == 0 || s_Saved.Peek().Depth != s_Depth)) Save();
        msz_FuncName = "";
        ms_IntParamList.Clear();
        ms_SysParamList.Clear();
        ms_TarvoParamList.Clear();
    }

    static void Save()
    {
        var f = s_Spare.Count > 0 ? s_Spare.Pop() : new Frame();
        f.Depth = s_Depth;
        f.Name = msz_FuncName;
        f.Ints.Clear(); f.Ints.AddRange(ms_IntParamList);
        f.Sys.Clear(); f.Sys.AddRange(ms_SysParamList);
        f.Tarvo.Clear(); f.Tarvo.AddRange(ms_TarvoParamList);
        s_Saved.Push(f);
    }

    /// <summary>Marks a call into the logic as running; <see cref="EndCall"/> follows it, also when it throws.</summary>
    public static void BeginCall() => s_Depth++;

    /// <summary>Ends a call: when the arguments of the call it was made from were kept, they are put back.</summary>
    public static void EndCall()
    {
        if (s_Depth > 0) s_Depth--;
        while (s_Saved.Count > 0 && s_Saved.Peek().Depth > s_Depth) Release(s_Saved.Pop());
        if (s_Depth == 0 || s_Saved.Count == 0 || s_Saved.Peek().Depth != s_Depth) return;
        var f = s_Saved.Pop();
        msz_FuncName = f.Name;
        ms_IntParamList.Clear(); ms_IntParamList.AddRange(f.Ints);
        ms_SysParamList.Clear(); ms_SysParamList.AddRange(f.Sys);
        ms_TarvoParamList.Clear(); ms_TarvoParamList.AddRange(f.Tarvo);
        Release(f);
    }

    static void Release(Frame f)
    {
        f.Sys.Clear();
        f.Tarvo.Clear();
        s_Spare.Push(f);
    }
}
