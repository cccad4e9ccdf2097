namespace SqliteDriver;

/// <summary>
/// A query result held in memory: every row of the statement, read forward once with typed getters on
/// the current row. Cells are addressed by position; column names are not kept.
/// </summary>
public sealed class DataTable
{
    public readonly int columns;
    List<SqlValue[]> m_Rows = new();
    public int curIdx;
    SqlValue[]? currentRow;

    public DataTable(int num) => columns = num;

    public List<SqlValue[]> Rows { get => m_Rows; set => m_Rows = value ?? new List<SqlValue[]>(); }

    /// <summary>True while a row taken by <see cref="Read"/> is current.</summary>
    public bool HasRows => currentRow is not null;

    public SqlValue[] this[int row] => m_Rows[row];

    /// <summary>The row taken by the last successful <see cref="Read"/>, or null.</summary>
    public SqlValue[]? CurrentRow => currentRow;

    public void AddRow(SqlValue[] values)
    {
        if (values is null || values.Length != columns)
        {
            Debugger.LogError("The number of values in the row must match the number of column");
            return;
        }
        m_Rows.Add(values);
    }

    public bool Read()
    {
        if (curIdx < m_Rows.Count)
        {
            currentRow = m_Rows[curIdx++];
            return true;
        }
        currentRow = null;
        return false;
    }

    SqlValue Cell(int idx) => (currentRow ?? throw new InvalidOperationException("no current row: call Read first"))[idx];

    /// <summary>The low 32 bits of an integer cell (no range check).</summary>
    public int GetInt32(int idx) => unchecked((int)Cell(idx).AsInt64());
    public long GetInt64(int idx) => Cell(idx).AsInt64();
    public bool GetBoolean(int idx) => Cell(idx).AsInt64() == 1;
    public float GetFloat(int idx) => (float)Cell(idx).AsDouble();
    public double GetDouble(int idx) => Cell(idx).AsDouble();
    public string? GetString(int idx) => Cell(idx).AsText();
    /// <summary>The cell's kind as the engine reported it (<c>SQLITE_INTEGER</c> .. <c>SQLITE_NULL</c>).</summary>
    public int GetCellType(int idx) => Cell(idx).Type;
    public bool IsDBNull(int idx) => Cell(idx).IsNull;

    /// <summary>
    /// Copies min(<paramref name="length"/>, cell length) bytes from the cell's first byte into
    /// <paramref name="buffer"/> at <paramref name="bufferoffset"/>; <paramref name="fieldOffset"/> does not
    /// move the start. Returns the number of bytes copied.
    /// </summary>
    public long GetBytes(int i, long fieldOffset, byte[] buffer, int bufferoffset, int length)
    {
        var bytes = Cell(i).AsBytes();
        int n = Math.Max(0, Math.Min(length, bytes.Length));
        Array.Copy(bytes, 0, buffer, bufferoffset, n);
        return n;
    }

    /// <summary>The byte-array cell itself, without a copy.</summary>
    internal byte[] GetBlob(int i) => Cell(i).AsBytes();
}
