/// <summary>
/// A tab-separated table in memory: rows by id, column positions and types by name, and optional
/// per-row caches of numeric columns named with <see cref="CreateKeyIndex"/>. Main thread only.
/// </summary>
public sealed class MTable
{
    public Dictionary<string, int> m_KeyIndexDic = new(StringComparer.Ordinal);
    public Dictionary<string, string> m_KeyTypeDic = new(StringComparer.Ordinal);
    public Dictionary<string, TbSec> m_SecDic = new(StringComparer.Ordinal);

    public readonly Dictionary<string, int> m_iKeyIndexDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> m_iaKeyIndexDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> m_fKeyIndexDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> m_faKeyIndexDic = new(StringComparer.Ordinal);

    public readonly Dictionary<string, List<int>> m_iSecDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<int[]?>> m_iaSecDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<float>> m_fSecDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<float[]?>> m_faSecDic = new(StringComparer.Ordinal);

    public TbSec? GetSec(string name) => name is not null && m_SecDic.TryGetValue(name, out var s) ? s : null;

    int Position(string key) => m_KeyIndexDic.TryGetValue(key, out int p)
        ? p : throw new KeyNotFoundException("the table has no column '" + key + "'");

    // ---- direct reads ----------------------------------------------------------------------------

    public int GetIntBySearch(string SecName, string Key)
    {
        int p = Position(Key);
        return GetSec(SecName) is { } s ? s.GetInt(p) : 0;
    }

    public float GetFloatBySearch(string SecName, string Key)
    {
        int p = Position(Key);
        return GetSec(SecName) is { } s ? s.GetFloat(p) : 0f;
    }

    public int[]? GetIntAryBySearch(string SecName, string Key)
    {
        int p = Position(Key);
        return GetSec(SecName)?.GetIntAry(p);
    }

    public float[]? GetFloatAryBySearch(string SecName, string Key)
    {
        int p = Position(Key);
        return GetSec(SecName)?.GetFloatAry(p);
    }

    public string GetStr(string SecName, string Key)
    {
        int p = Position(Key);
        return GetSec(SecName) is { } s ? s.GetStr(p) : "";
    }

    public string[]? GetStrAry(string SecName, string Key)
    {
        int p = Position(Key);
        return GetSec(SecName)?.GetStrAry(p);
    }

    // ---- cached reads ----------------------------------------------------------------------------

    public int GetInt(string SecIDs, string Key) => Cached(SecIDs, Key, m_iKeyIndexDic, m_iSecDic, GetIntBySearch);
    public float GetFloat(string SecIDs, string Key) => Cached(SecIDs, Key, m_fKeyIndexDic, m_fSecDic, GetFloatBySearch);
    public int[]? GetIntAry(string SecIDs, string Key) => Cached(SecIDs, Key, m_iaKeyIndexDic, m_iaSecDic, GetIntAryBySearch);
    public float[]? GetFloatAry(string SecIDs, string Key) => Cached(SecIDs, Key, m_faKeyIndexDic, m_faSecDic, GetFloatAryBySearch);

    /// <summary>
    /// The first cached read of a row converts every indexed column of that kind once; later reads
    /// of the row answer from its list.
    /// </summary>
    static V Cached<V>(string row, string key, Dictionary<string, int> index, Dictionary<string, List<V>> cache, Func<string, string, V> direct)
    {
        if (!index.TryGetValue(key, out int slot)) return direct(row, key);
        if (!cache.TryGetValue(row, out var values))
        {
            var built = new V[index.Count];
            foreach (var (name, s) in index) built[s] = direct(row, name);
            values = new List<V>(built);
            cache[row] = values;
        }
        return values[slot];
    }

    public void CreateKeyIndex(string name)
    {
        m_iKeyIndexDic.Clear();
        m_iaKeyIndexDic.Clear();
        m_fKeyIndexDic.Clear();
        m_faKeyIndexDic.Clear();
        foreach (var col in (name ?? "").Split(','))
        {
            if (col.Length == 0) continue;
            string type = m_KeyTypeDic.TryGetValue(col, out var t) ? t : throw new KeyNotFoundException("the table has no column '" + col + "'");
            bool isFloat = type.Contains("float", StringComparison.Ordinal), isList = type.Contains("[]", StringComparison.Ordinal);
            var index = isFloat ? (isList ? m_faKeyIndexDic : m_fKeyIndexDic) : (isList ? m_iaKeyIndexDic : m_iKeyIndexDic);
            index.TryAdd(col, index.Count);
        }
    }

    public void ClearKeyIndex()
    {
        m_iKeyIndexDic.Clear();
        m_iaKeyIndexDic.Clear();
        m_fKeyIndexDic.Clear();
        m_faKeyIndexDic.Clear();
        m_iSecDic.Clear();
        m_iaSecDic.Clear();
        m_fSecDic.Clear();
        m_faSecDic.Clear();
    }

    public void UnLoad()
    {
        m_SecDic = new Dictionary<string, TbSec>(StringComparer.Ordinal);
        m_KeyIndexDic = new Dictionary<string, int>(StringComparer.Ordinal);
        m_KeyTypeDic = new Dictionary<string, string>(StringComparer.Ordinal);
    }
}
