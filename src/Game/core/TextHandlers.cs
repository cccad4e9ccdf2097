using System.Globalization;
using System.Text;
using Platform;

/// <summary>A text file held as a list of lines, rewritten whole after every change.</summary>
public sealed class CacheHandler
{
    readonly List<string> _list = new();
    string _fileName = "";

    public bool Open(string fileName)
    {
        _list.Clear();
        _fileName = fileName ?? "";
        return Parse(FileUtil.ReadFileText(_fileName, "<CacheHandler>"));
    }

    public bool OpenFromStreamingAssets(string fileName)
    {
        _list.Clear();
        _fileName = Application.streamingAssetsPath + "/" + fileName;
        return Parse(FileUtil.ReadPackageText(fileName));
    }

    /// <summary>The text asset of the bundle "data" (charged to the module "data"), else the packaged data file.</summary>
    public bool OpenFromData(string fileName)
    {
        _fileName = "";
        var res = ResourceManager.instance;
        var asset = res == null ? null : res.LoadAsset<TextAsset>("data", fileName, "data");
        if (asset is not null) return Parse(asset.text);
        var path = FileUtil.CombineInside(AppConst.packageDataPath, fileName);
        var bytes = path is null ? null : FileUtil.GetDataFromWWW(path);
        return bytes is not null && Parse(StringUtil.ByteToString(bytes));
    }

    public bool OpenFromMemory(byte[] memory) => memory is not null && Parse(StringUtil.ByteToString(memory));
    public bool OpenFromMemory(string content) => Parse(content);

    bool Parse(string? content) => FileUtil.ForEachLine(content, _list.Add, _fileName);

    public void Add(string value)
    {
        _list.Add(OneLine(value));
        Rewrite();
    }

    public void Remove(int index)
    {
        _list.RemoveAt(index);
        Rewrite();
    }

    public void Modify(int index, string value)
    {
        if (index < 0 || index >= _list.Count) return;
        _list[index] = OneLine(value);
        Rewrite();
    }

    public void Clear()
    {
        _list.Clear();
        Rewrite();
    }

    public string Get(int index) => index >= 0 && index < _list.Count ? _list[index] : "";
    public int GetNum() => _list.Count;

    // A line break inside a value would come back as several lines on the next read.
    static string OneLine(string? value) => (value ?? "").Replace("\r", " ").Replace("\n", " ");

    void Rewrite()
    {
        var sb = new StringBuilder();
        foreach (var l in _list) sb.Append(l).Append("\r\n");
        FileUtil.WriteFile(_fileName, sb.ToString());
    }
}

/// <summary>A reader of tab-separated tables: a header line, then records up to the first end row.</summary>
public sealed class TableHandler
{
    int _recordsNum;
    int _fieldsNum;
    string[]? _columns;
    readonly List<string> _dataBuf = new();
    string _fileName = "";

    public string FileName => _fileName;

    public bool Open(string fileName)
    {
        _fileName = fileName ?? "";
        byte[]? bytes;
        try { bytes = FileUtil.GetDataFromFile(_fileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<TableHandler> " + _fileName + ": " + e.Message);
            return false;
        }
        return bytes is not null && OpenFromMemory(bytes);
    }

    public bool OpenInAB(string fileName, string? abName)
    {
        if (abName is null || fileName is null) return false;
        switch (AppConst.resourceMode)
        {
            case 1:
            {
                var res = ResourceManager.instance;
                var asset = res == null ? null : res.LoadAsset<TextAsset>(abName, fileName, "data");
                if (asset is null) return false;
                var text = asset.text;
                // Only the text is kept: the asset goes at once, the bundle stays charged to "data".
                Resources.UnloadAsset(asset);
                return OpenFromMemory(FileUtil.DecryptTxt(text));
            }
            case 2:
            {
                var root = Path.Combine(Directory.GetCurrentDirectory(), "Assets");
                var path = FileUtil.CombineInside(root, abName.Replace('_', '/') + "/" + fileName + ".txt");
                byte[]? bytes = null;
                if (path is not null)
                {
                    try { bytes = FileUtil.GetDataFromFile(path); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("<TableHandler> " + e.Message); }
                }
                if (bytes is null)
                {
                    Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "<TableHandler> 不存在文件{0}", path ?? fileName));
                    return false;
                }
                return OpenFromMemory(bytes);
            }
            default:
            {
                var path = FileUtil.CombineInside(Application.dataPath, abName.Replace('_', '/') + "/" + fileName + ".txt");
                var bytes = path is null ? null : FileUtil.GetDataFromWWW(path);
                return bytes is not null && OpenFromMemory(bytes);
            }
        }
    }

    public bool OpenFromData(string fileName) => OpenInAB(fileName, "Data_Data");

    /// <summary>Opens the table whose bundle the resource manager's object name table gives for the key.</summary>
    public static Func<string, string?>? ResmapBundleOf = DefaultResmapBundleOf;

    /// <summary>The bundle of an asset key in the resource manager's object table, or null.</summary>
    static string? DefaultResmapBundleOf(string reskeyname)
    {
        var res = ResourceManager.instance;
        if (res == null) return null;
        res.GetMapInfo(reskeyname, 3, out _, out var bundle, true);
        return bundle.Length > 0 ? bundle : null;
    }

    public bool OpenFormResmap(string reskeyname) => OpenInAB(reskeyname, ResmapBundleOf?.Invoke(reskeyname));

    public bool OpenFromMemory(byte[] memory) => memory is not null && OpenFromMemory(StringUtil.ByteToString(memory));

    public bool OpenFromMemory(string content)
    {
        if (string.IsNullOrEmpty(content)) return false;
        var lines = content.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0) return false;
        _columns = lines[0].Split('\t');
        _fieldsNum = _columns.Length;
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            _fieldsNum = cells.Length;
            var first = cells[0];
            if (first.Length == 0 || first[0] == '\0') break;
            if (first[0] == '#') continue;
            _dataBuf.AddRange(cells);
            _recordsNum++;
        }
        return true;
    }

    public string GetValue(int recordLine, int columNum)
    {
        if (columNum >= _fieldsNum || recordLine >= _recordsNum) return "";
        long index = (long)recordLine * _fieldsNum + columNum;
        if (index < 0 || index >= _dataBuf.Count)
        {
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "Invalid search request : recordLine:{0} columNum:{1}", recordLine, columNum));
            return "";
        }
        return _dataBuf[(int)index];
    }

    public string GetColumn(int columnNum)
    {
        var cols = _columns ?? Array.Empty<string>();
        if (columnNum < 0 || columnNum >= cols.Length) throw new ArgumentOutOfRangeException(nameof(columnNum));
        return cols[columnNum];
    }

    public int GetRecordsNum() => _recordsNum;
    public int GetFieldsNum() => _fieldsNum;
}
