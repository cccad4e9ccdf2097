using System.Globalization;
using SqliteDriver;

/// <summary>
/// The per-record-type cache of configuration rows. A row becomes a record only through the caller's
/// <c>create</c>, which reads the current row of the table it is given; each record is built once per
/// key and table. Main thread only; failures are reported on the database's error callback.
/// </summary>
public static class ConfigHelper<T>
{
    static readonly Dictionary<string, List<T>?> _cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Dictionary<int, T?>> _dictionary = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Dictionary<string, T>> _strDictionary = new(StringComparer.Ordinal);
    static bool _registered;

    public static bool Registered => _registered;

    static bool IsEmpty(T? value) => value is null || EqualityComparer<T>.Default.Equals(value, default!);

    static Dictionary<int, T?> IntTable(string conf)
    {
        if (!_dictionary.TryGetValue(conf, out var t)) _dictionary[conf] = t = new Dictionary<int, T?>();
        return t;
    }

    static Dictionary<string, T> StrTable(string conf)
    {
        if (!_strDictionary.TryGetValue(conf, out var t)) _strDictionary[conf] = t = new Dictionary<string, T>(StringComparer.Ordinal);
        return t;
    }

    /// <summary>The record of the current row, filed under the integer in its first column.</summary>
    public static T GetConfByDic(DataTable reader, string conf, Func<DataTable, T> create)
    {
        int key = reader.GetInt32(0);
        var table = IntTable(conf);
        // A remembered miss is stored too, and what is stored is the answer.
        if (table.TryGetValue(key, out var found)) return found!;
        var record = create(reader);
        table[key] = record;
        return record;
    }

    /// <summary>The record of the current row, filed under the text in its first column.</summary>
    public static T GetConfByDic2(DataTable reader, string conf, Func<DataTable, T> create)
    {
        string key = reader.GetString(0) ?? "";
        var table = StrTable(conf);
        if (table.TryGetValue(key, out var found)) return found;
        var record = create(reader);
        table[key] = record;
        return record;
    }

    public static T? Get(EDataTableType dataTableType, int id, string confName, Func<DataTable, T> create)
    {
        GetConfig(dataTableType, id, confName, create, out var config);
        return config;
    }

    public static bool GetConfig(EDataTableType dataTableType, int id, string confName, Func<DataTable, T> create, out T? config)
    {
        config = default;
        var helper = SqliteManager.GetSqLiteHelper(dataTableType);
        if (helper is null)
        {
            Debugger.LogError("SQLiteHelper.Instance() == null");
            return false;
        }
        var table = IntTable(confName);
        if (table.TryGetValue(id, out var cached))
        {
            config = cached;
            return !IsEmpty(cached);
        }
        var reader = helper.GetSelectWhere(confName, id);
        if (reader is null)
        {
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "table<{0}>,sn {1},sqReader==null", confName, id));
            return false;
        }
        try
        {
            if (reader.Read())
            {
                var record = GetConfByDic(reader, confName, create);
                table[id] = record;
                config = record;
                return true;
            }
            table[id] = default;
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "table<{0}>,sn {1},sqReader.HasRows==false", confName, id));
            return false;
        }
        catch (Exception e)
        {
            helper.OnError?.Invoke(string.Format(CultureInfo.InvariantCulture, "{0} 表找不到SN={1} 的数据\n{2}", confName, id, e));
            Debugger.LogError(string.Format(CultureInfo.InvariantCulture, "table<{0}>,sn {1},exception={2}", confName, id, e.Message));
            Debugger.Log(string.Format(CultureInfo.InvariantCulture, "table<{0}>,sn {1},have exception", confName, id));
            config = default;
            return false;
        }
    }

    /// <summary>A text key: queries on every call (a missing key is not remembered), builds each record once.</summary>
    public static bool GetConfig(EDataTableType dataTableType, string id, string confName, Func<DataTable, T> create, out T? config)
    {
        config = default;
        if (string.IsNullOrEmpty(id)) return false;
        return LookUpText(dataTableType, id, confName, create, out config);
    }

    /// <summary>As the text <see cref="GetConfig(EDataTableType, string, string, Func{DataTable, T}, out T)"/>, but an empty id is looked up too.</summary>
    public static T? Get(EDataTableType dataTableType, string id, string confName, Func<DataTable, T> create)
    {
        LookUpText(dataTableType, id ?? "", confName, create, out var config);
        return config;
    }

    static bool LookUpText(EDataTableType dataTableType, string id, string confName, Func<DataTable, T> create, out T? config)
    {
        config = default;
        var helper = SqliteManager.GetSqLiteHelper(dataTableType);
        if (helper is null) return false;
        var reader = helper.GetSelectWhere(confName, (object)id);
        if (reader is null) return false;
        try
        {
            if (!reader.Read()) return false;
            config = GetConfByDic2(reader, confName, create);
            return true;
        }
        catch (Exception e)
        {
            helper.OnError?.Invoke(string.Format(CultureInfo.InvariantCulture, "{0} 表找不到SN={1} 的数据\n{2}", confName, id, e));
            config = default;
            return false;
        }
    }

    /// <summary>Every row of the table, in table order, as one shared list (nothing when the query failed).</summary>
    public static List<T>? GetArrayList(EDataTableType dataTableType, string conf, Func<DataTable, T> create)
    {
        if (_cache.TryGetValue(conf, out var cached)) return cached;
        var helper = SqliteManager.GetSqLiteHelper(dataTableType);
        if (helper is null) return null;
        List<T>? list = null;
        var reader = helper.GetReadFullTable(conf);
        if (reader is not null)
        {
            list = new List<T>(reader.Rows.Count);
            while (reader.Read()) list.Add(GetConfByDic(reader, conf, create));
        }
        _cache[conf] = list;
        return list;
    }

    public static void ForEach(EDataTableType dataTableType, Action<T> action, string conf, Func<DataTable, T> create)
    {
        var list = GetArrayList(dataTableType, conf, create);
        if (list is null) return;
        foreach (var item in list) action(item);
    }

    public static bool GetConfigByCondition(EDataTableType dataTableType, string confName, string condition, Func<DataTable, T> create, out T? res)
    {
        res = default;
        var helper = SqliteManager.GetSqLiteHelper(dataTableType);
        if (helper is null) return false;
        var reader = helper.GetSelectWhereConditionStr(confName, condition);
        if (reader is null) return false;
        try
        {
            if (!reader.Read()) return false;
            res = GetConfByDic(reader, confName, create);
            return true;
        }
        catch (Exception e)
        {
            helper.OnError?.Invoke(string.Format(CultureInfo.InvariantCulture, "{0} condition={1} \n {2}", confName, condition, e));
            res = default;
            return false;
        }
    }

    public static bool GetConfigByCondition(EDataTableType dataTableType, string confName, string condition, Func<DataTable, T> create, out List<T>? list)
    {
        list = null;
        var helper = SqliteManager.GetSqLiteHelper(dataTableType);
        if (helper is null) return false;
        var reader = helper.GetSelectWhereConditionStr(confName, condition);
        if (reader is null) return false;
        list = new List<T>();
        try
        {
            while (reader.Read()) list.Add(GetConfByDic(reader, confName, create));
            return true;
        }
        catch (Exception e)
        {
            helper.OnError?.Invoke(string.Format(CultureInfo.InvariantCulture, "{0} condition={1} \n {2}", confName, condition, e));
            return false;
        }
    }

    public static void ClearCache()
    {
        _cache.Clear();
        _dictionary.Clear();
        _strDictionary.Clear();
    }

    public static void RegisterOnSqlConfigReload() => _registered = true;
}
