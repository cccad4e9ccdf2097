using System.Text;
using Platform;

/// <summary>
/// One key=value configuration file in memory. Keys keep the order in which they were first added; a later
/// duplicate replaces the value in place. Written back one "key=value\r\n" line per entry.
/// </summary>
public sealed class ConfigHandler
{
    readonly Dictionary<string, string> _dict = new(StringComparer.Ordinal);
    readonly List<string> m_Order = new();
    string _fileName = "";

    public string FileName => _fileName;
    public int Count => m_Order.Count;
    public IEnumerable<KeyValuePair<string, string>> Entries
    {
        get { foreach (var k in m_Order) yield return new(k, _dict[k]); }
    }

    public bool OpenFromStreamingAssets(string fileName)
    {
        Clear();
        _fileName = Application.streamingAssetsPath + "/" + fileName;
        if (FileUtil.CombineInside(Application.streamingAssetsPath, fileName) is null)
        {
            Debugger.LogError("<ConfigHandler> 文件名无效: " + fileName);
            return false;
        }
        return Parse(FileUtil.ReadPackageText(fileName));
    }

    public bool Open(string fileName)
    {
        Clear();
        _fileName = fileName ?? "";
        return Parse(FileUtil.ReadFileText(_fileName, "<ConfigHandler>"));
    }

    public bool OpenFromData(string fileName)
    {
        _fileName = "";
        return Parse(FileUtil.ReadDataText(fileName));
    }

    public bool OpenFromMemory(byte[] memory) => memory is not null && Parse(StringUtil.ByteToString(memory));
    public bool OpenFromMemory(string content) => Parse(content);

    bool Parse(string? content) => FileUtil.ForEachLine(content, line =>
    {
        int eq = line.IndexOf('=');
        if (eq <= 0) Set(line, "");
        else Set(line[..eq], line[(eq + 1)..]);
    }, _fileName);

    void Set(string key, string value)
    {
        if (!_dict.ContainsKey(key)) m_Order.Add(key);
        _dict[key] = value;
    }

    public void Clear()
    {
        _dict.Clear();
        m_Order.Clear();
    }

    public bool ContainsKey(string key) => _dict.ContainsKey(key);

    public string ReadValue(string key, string defaultv) => key is not null && _dict.TryGetValue(key, out var v) ? v : defaultv;

    public void WriteValue(string key, object? value, bool onlyRecord = false)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
            string text = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
            // A line break in a key or value would write extra lines that read back as other keys.
            if (key.Length == 0 || key.AsSpan().IndexOfAny('\r', '\n') >= 0 || key.Contains('=') || key.Trim() != key || key[0] == '#')
                throw new ArgumentException("a key must be one non-empty line without '=' or surrounding blanks: \"" + key + "\"");
            if (text.AsSpan().IndexOfAny('\r', '\n') >= 0)
                throw new ArgumentException("a value must be one line (key \"" + key + "\")");
            Set(key, text);
            if (!onlyRecord) Flush();
        }
        catch (Exception e)
        {
            Debugger.LogError("user.txt：" + e);
        }
    }

    public void Flush() => FileUtil.WriteFile(_fileName, Format(this));

    /// <summary>Writes the entries of <paramref name="config"/> to this handler's file; this handler's own entries stay.</summary>
    public void Copy(ConfigHandler config) => FileUtil.WriteFile(_fileName, Format(config));

    static string Format(ConfigHandler h)
    {
        var sb = new StringBuilder();
        foreach (var k in h.m_Order) sb.Append(k).Append('=').Append(h._dict[k]).Append("\r\n");
        return sb.ToString();
    }
}
