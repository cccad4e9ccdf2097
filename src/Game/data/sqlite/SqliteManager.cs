namespace SqliteDriver;

/// <summary>One open configuration database per <see cref="EDataTableType"/>. Main thread.</summary>
public static class SqliteManager
{
    static readonly Dictionary<EDataTableType, SQLiteHelper> _liteHelpers = new(3);

    /// <summary>
    /// Opens the database of a type once. A type whose database is already open keeps it (the path and
    /// callbacks of a repeated call are not used); one whose earlier open failed is opened anew.
    /// </summary>
    public static SQLiteHelper Initialize(EDataTableType dataTableType, string dbPath, Action<string>? onLog, Action<string>? onError)
    {
        if (_liteHelpers.TryGetValue(dataTableType, out var h) && h.IsOpen) return h;
        h?.CloseSql();
        h = new SQLiteHelper(dbPath, onLog, onError);
        _liteHelpers[dataTableType] = h;
        return h;
    }

    public static SQLiteHelper? GetSqLiteHelper(EDataTableType dataTableType) =>
        _liteHelpers.TryGetValue(dataTableType, out var h) ? h : null;

    public static void CloseSql(EDataTableType dataTableType)
    {
        if (!_liteHelpers.Remove(dataTableType, out var h)) return;
        h.CloseSql();
    }
}
