using System.Text;

/// <summary>One token of a lenient JSON read: the text before a structural character, and what follows it.</summary>
public sealed class StrInfo
{
    public string m_CStr = "";
    public string m_NStr = "";
    public char m_FChar;
}

/// <summary>
/// The lenient reader of JSON-shaped text: the text is split at "{", "}", ":" and ",", every token loses
/// its quotes and white space, and every value is its text. A nested object hands its members to the
/// member that holds it. Malformed input is read as far as it goes; duplicate or missing keys fail with
/// the dictionary's errors.
/// </summary>
public class LE_Json
{
    /// <summary>A structural character is looked for in this many characters of the rest of the text.</summary>
    public const int Window = 256;
    /// <summary>Deeper nesting is not read: each level is a nested call, and a text of braces must not exhaust the stack.</summary>
    public const int MaxDepth = 256;

    public readonly Dictionary<string, LE_Json> m_Table = new();
    public readonly List<object> m_Array = new();
    public string? m_Key;
    public LE_Json? m_Pre;
    public bool m_IsTemp;
    public int Count;

    [ThreadStatic] static int t_Depth;

    /// <summary><paramref name="S"/> without double quotes, line feeds, carriage returns, blanks and TABs.</summary>
    public static string FormatStr(string S)
    {
        var sb = new StringBuilder(S.Length);
        foreach (var c in S)
            if (c is not ('"' or '\n' or '\r' or ' ' or '\t')) sb.Append(c);
        return sb.ToString();
    }

    public StrInfo ReadString(string? S)
    {
        var info = new StrInfo();
        if (string.IsNullOrEmpty(S)) return info;
        int window = Math.Min(Window, S.Length), i = 0;
        for (; i < window; i++)
            if (S[i] is '{' or '}' or ':' or ',')
            {
                info.m_FChar = S[i];
                break;
            }
        if (info.m_FChar != 0 && i + 1 < S.Length) info.m_NStr = S[(i + 1)..];
        info.m_CStr = FormatStr(S[..i]);
        return info;
    }

    public StrInfo ToJson(string? S)
    {
        if (t_Depth >= MaxDepth) return new StrInfo();
        t_Depth++;
        try { return Read(S); }
        finally { t_Depth--; }
    }

    StrInfo Read(string? S)
    {
        var info = ReadString(S);
        switch (info.m_FChar)
        {
            case ',':
            case '}':
                m_Key = info.m_CStr;
                return info;
            case ':':
            {
                m_Key = info.m_CStr;
                var child = new LE_Json { m_Pre = this };
                var info2 = child.ToJson(info.m_NStr);
                if (!child.m_IsTemp) File(child);
                return info2;
            }
            case '{':
            {
                m_IsTemp = true;
                var owner = m_Pre ?? this;
                StrInfo last;
                string rest = info.m_NStr;
                do
                {
                    var node = new LE_Json();
                    last = node.ToJson(rest);
                    owner.File(node);
                    rest = last.m_NStr;
                } while (last.m_FChar != '}');
                return ReadString(last.m_NStr);
            }
            default:
                return info;
        }
    }

    // Filing a node without a key fails with the dictionary's null-key error, a second equal key with its duplicate-key error.
    void File(LE_Json node)
    {
        m_Table.Add(node.m_Key!, node);
        m_Array.Add(node);
        Count++;
    }

    /// <summary>The child filed under the key; a missing key fails. Assigning does nothing.</summary>
    public LE_Json this[string prop_name]
    {
        get => m_Table[prop_name];
        set { }
    }

    /// <summary>The child at the position, or nothing when that entry is not a node. Assigning does nothing.</summary>
    public LE_Json? this[int index]
    {
        get => m_Array[index] as LE_Json;
        set { }
    }

    /// <summary>The text of the first child: for a member with a scalar value, the value.</summary>
    public override string ToString() => ((LE_Json)m_Array[0]).m_Key ?? "";
}
