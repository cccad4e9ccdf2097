using Platform;

/// <summary>
/// The store of tab-separated tables: line 1 free text, line 2 the column types, line 3 the column names,
/// then one row per line up to the first empty line. Tables come from the bundle "table.tarvo3d" when
/// resources come from bundles, else from <see cref="EditorPath"/>. Failures reach the caller.
/// </summary>
public sealed class Gm_TableMgr : Gm_Single<Gm_TableMgr>
{
    public const string TableBundle = "table.tarvo3d";
    public const string TableModule = "table";

    public static readonly Dictionary<string, MTable> m_TbDic = new(StringComparer.Ordinal);

    public static string EditorPath => Application.dataPath + "/Res/TableClient/";

    public MTable LoadTable(string Name)
    {
        if (AppConst.resourceMode != 0)
        {
            var rm = ResourceManager.instance ?? throw new InvalidOperationException("no resource manager to load table " + Name);
            try
            {
                var asset = rm.LoadAsset<TextAsset>(TableBundle, Name + ".txt", TableModule)
                    ?? throw new FileNotFoundException("table " + Name + " is not in " + TableBundle);
                LoadFromStream(Name, new StringReader(asset.text));
            }
            finally { rm.DelModuleRef(TableModule); }
        }
        else LoadFromFile(Name);
        return m_TbDic[Name];
    }

    /// <summary>Reads a table file of the table folder; a name that leads out of it is refused with an access error.</summary>
    public void LoadFromFile(string fileName)
    {
        var path = PathGuard.Under(EditorPath, fileName + ".txt", "<Gm_TableMgr>")
            ?? throw new UnauthorizedAccessException("table name outside the table folder: " + fileName);
        using var reader = new StreamReader(path, System.Text.Encoding.UTF8);
        LoadFromStream(fileName, reader);
    }

    /// <summary>Parses a table and registers it under <paramref name="fileName"/>; the header lines must be there.</summary>
    public void LoadFromStream(string fileName, TextReader reader)
    {
        using (reader)
        {
            if (reader.ReadLine() is null) throw new InvalidDataException("table " + fileName + " is empty");
            var types = (reader.ReadLine() ?? throw new InvalidDataException("table " + fileName + " has no type line")).Split('\t');
            var names = (reader.ReadLine() ?? throw new InvalidDataException("table " + fileName + " has no name line")).Split('\t');
            if (types.Length < names.Length)
                throw new InvalidDataException("table " + fileName + " names " + names.Length + " columns but types " + types.Length);
            var table = new MTable();
            for (int p = 0; p < names.Length; p++)
            {
                table.m_KeyIndexDic[names[p]] = p;
                table.m_KeyTypeDic[names[p]] = types[p];
            }
            string? line;
            while (!string.IsNullOrEmpty(line = reader.ReadLine()))
            {
                var sec = new TbSec(line);
                string id = FindIDs(line, sec.m_EndIndexList);
                table.m_SecDic[id] = sec;
            }
            m_TbDic[fileName] = table;
        }
    }

    public MTable? FindTable(string Name) => Name is not null && m_TbDic.TryGetValue(Name, out var t) ? t : null;

    public MTable Find2LoadTable(string Name) => FindTable(Name) ?? LoadTable(Name);

    public TbSec? GetTableSec(string tbName, string Name) => FindTable(tbName)?.GetSec(Name);

    /// <summary>Records every TAB position of the line; the text before the first TAB is the row id.</summary>
    public static string FindIDs(string line, List<int> list)
    {
        int first = -1;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] != '\t') continue;
            if (first < 0) first = i;
            list.Add(i);
        }
        return first < 0 ? line : line[..first];
    }

    public void UnLoadAllTable()
    {
        foreach (var t in m_TbDic.Values) t.UnLoad();
        m_TbDic.Clear();
    }
}
