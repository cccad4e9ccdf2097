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
    /// <summary>Objects nested deeper than this many levels are not read: each level is a nested call, and a text of braces must not exhaust the stack.</summary>
    public const int MaxDepth = 256;

    public readonly Dictionary<string, LE_Json> m_Table = new();
    public readonly List<object> m_Array = new();
    public string? m_Key;
    public LE_Json? m_Pre;
    public bool m_IsTemp;
    public int Count;

    // One token read in place: its text, the character that ended it, and where the rest begins (the
    // text's length when nothing follows). The rest is never copied while a text is read.
    readonly record struct Token(string CStr, char FChar, int Next);

    /// <summary><paramref name="S"/> without double quotes, line feeds, carriage returns, blanks and TABs.</summary>
    public static string FormatStr(string S) => FormatStr(S.AsSpan());

    static string FormatStr(ReadOnlySpan<char> s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
            if (c is not ('"' or '\n' or '\r' or ' ' or '\t')) sb.Append(c);
        return sb.ToString();
    }

    public StrInfo ReadString(string? S) => string.IsNullOrEmpty(S) ? new StrInfo() : Info(S, ReadAt(S, 0));

    public StrInfo ToJson(string? S) => string.IsNullOrEmpty(S) ? new StrInfo() : Info(S, Read(S, 0, 0));

    static StrInfo Info(string s, Token t) => new()
    {
        m_CStr = t.CStr,
        m_FChar = t.FChar,
        m_NStr = t.Next < s.Length ? s[t.Next..] : "",
    };

    static Token ReadAt(string s, int pos)
    {
        if (pos >= s.Length) return new Token("", '\0', s.Length);
        int window = Math.Min(Window, s.Length - pos), i = 0;
        char f = '\0';
        for (; i < window; i++)
            if (s[pos + i] is '{' or '}' or ':' or ',')
            {
                f = s[pos + i];
                break;
            }
        return new Token(FormatStr(s.AsSpan(pos, i)), f, f == '\0' ? s.Length : pos + i + 1);
    }

    // depth: the number of objects that enclose the text at pos.
    Token Read(string s, int pos, int depth)
    {
        var info = ReadAt(s, pos);
        switch (info.FChar)
        {
            case ',':
            case '}':
                m_Key = info.CStr;
                return info;
            case ':':
            {
                m_Key = info.CStr;
                var child = new LE_Json { m_Pre = this };
                var info2 = child.Read(s, info.Next, depth);
                if (!child.m_IsTemp) File(child);
                return info2;
            }
            case '{':
            {
                // Too deep: read nothing more; the node stays without a key and filing it fails.
                if (depth >= MaxDepth) return new Token("", '\0', s.Length);
                m_IsTemp = true;
                var owner = m_Pre ?? this;
                Token last;
                int rest = info.Next;
                do
                {
                    var node = new LE_Json();
                    last = node.Read(s, rest, depth + 1);
                    owner.File(node);
                    rest = last.Next;
                } while (last.FChar != '}');
                return ReadAt(s, last.Next);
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
