/// <summary>
/// The int-keyed message bus. Listeners of an id are called in registration order on the poster's call;
/// delivery runs over a copy, so a listener may register or unregister while a post runs (the change
/// counts from the next post). Main thread only.
/// </summary>
public static class AMessageEvent
{
    public static readonly Dictionary<int, List<Action<string>>> m_FuncDicStr = new();
    public static readonly Dictionary<int, List<Action<object>>> m_FuncDicObject = new();
    /// <summary>Held for the QR-code hook (id 99999); no post dispatches it.</summary>
    public static readonly Dictionary<int, List<Action<object>>> m_FuncDicTcp = new();
    /// <summary>
    /// Offered to the logic for chat records; the shell neither registers in it nor dispatches it. Typed on
    /// object until the chat connection's record type exists.
    /// </summary>
    public static readonly Dictionary<int, List<Action<object>>> m_FuncDicNet = new();

    // Copies reused across posts; a post inside a listener takes another one, so nesting is safe.
    static readonly Stack<List<Action<string>>> s_StrCopies = new();
    static readonly Stack<List<Action<object>>> s_ObjCopies = new();

    public static void AddMessageListenerStr(int ID, Action<string> F) => Add(m_FuncDicStr, ID, F);
    public static void DelMessageListenerStr(int ID, Action<string> F) => Del(m_FuncDicStr, ID, F);
    public static void AddMessageListenerObj(int ID, Action<object> F) => Add(m_FuncDicObject, ID, F);
    public static void DelMessageListenerObj(int ID, Action<object> F) => Del(m_FuncDicObject, ID, F);

    public static void DoMessageStr(int id, string? msg)
    {
        if (msg is null) return;
        if (!m_FuncDicStr.TryGetValue(id, out var list)) return;
        var copy = s_StrCopies.Count > 0 ? s_StrCopies.Pop() : new List<Action<string>>();
        copy.AddRange(list);
        try
        {
            for (int i = 0; i < copy.Count; i++) copy[i](msg);
        }
        finally
        {
            copy.Clear();
            s_StrCopies.Push(copy);
        }
    }

    public static void DoMessageObj(int id, object? msg)
    {
        if (msg is null) return;
        if (!m_FuncDicObject.TryGetValue(id, out var list)) return;
        var copy = s_ObjCopies.Count > 0 ? s_ObjCopies.Pop() : new List<Action<object>>();
        copy.AddRange(list);
        try
        {
            for (int i = 0; i < copy.Count; i++) copy[i](msg);
        }
        finally
        {
            copy.Clear();
            s_ObjCopies.Push(copy);
        }
    }

    /// <summary>Registering moves an equal listener to the end, so a listener is never in a list twice.</summary>
    internal static void Add<T>(Dictionary<int, List<T>> table, int id, T f) where T : Delegate
    {
        if (f is null) return;
        if (!table.TryGetValue(id, out var list)) table[id] = list = new List<T>();
        list.Remove(f);
        list.Add(f);
    }

    static void Del<T>(Dictionary<int, List<T>> table, int id, T f) where T : Delegate
    {
        if (f is null) return;
        if (table.TryGetValue(id, out var list)) list.Remove(f);
    }
}

/// <summary>Message-bus ids the shell posts or listens to.</summary>
public static class MessageIds
{
    public const int NativeInputReply = 10;
    public const int StartupFailure = 80081;
    public const int QuitButton = -88888;
    public const int ChatConnect = -700001;
    public const int ChatDisconnect = -700002;
    public const int ChatEmit = -700003;
    public const int LightSwitch = -90009;
    public const int ShaderWarmUpRequest = -811227;
    public const int ShaderWarmUpResult = -811228;
    public const int QRCode = 99999;
}
