using System.Globalization;
using System.Text;

namespace SqliteDriver;

/// <summary>
/// The query helpers of one configuration database. No operation raises an error: every failure goes to
/// <see cref="OnError"/> (when set) and the result is empty.
/// </summary>
public sealed class SQLiteHelper
{
    public Action<string>? OnLog;
    public Action<string>? OnError;
    SqliteDatabase? _sqlConnection;

    public SQLiteHelper(string dbname, Action<string>? onLog, Action<string>? onError)
    {
        OnLog = onLog;
        OnError = onError;
        OpenSql(dbname);
    }

    public bool IsOpen => _sqlConnection is { IsConnectionOpen: true };

    public void OpenSql(string connectionStr)
    {
        try
        {
            // The configuration databases are only read: the shipped copy must never change or appear empty.
            _sqlConnection = new SqliteDatabase(connectionStr, readOnly: true);
            _sqlConnection.Open();
            OnLog?.Invoke("数据库: " + connectionStr + " 连接成功!!!");
        }
        catch (Exception e)
        {
            OnError?.Invoke("数据库打开异常" + e);
        }
    }

    public void CloseSql()
    {
        try
        {
            if (_sqlConnection is { } c)
            {
                if (c.IsConnectionOpen) c.Close();
                c.IsConnectionOpen = false;
                _sqlConnection = null;
            }
            OnLog?.Invoke("数据库关闭。");
        }
        catch (Exception e)
        {
            OnError?.Invoke("数据库关闭异常!!!\n" + e);
        }
    }

    public DataTable? ExecuteQuery(string sqlQuery)
    {
        try
        {
            var c = _sqlConnection ?? throw new SqliteException("SQLite database is not open.");
            return c.ExecuteQuery(sqlQuery);
        }
        catch (Exception e)
        {
            OnError?.Invoke("sqlQuery:" + sqlQuery + "    sqlCommand.ExecuteReader -> Exception:" + e);
            return null;
        }
    }

    DataTable? Checked(string statement)
    {
        var t = ExecuteQuery(statement);
        if (t is null) OnError?.Invoke("SqliteDataReader 数据库读取为空 !!!");
        return t;
    }

    public DataTable? GetReadFullTable(string name) => Checked("SELECT * FROM " + name);

    /// <summary>The condition is SQL written by the logic and runs as it stands.</summary>
    public DataTable? GetSelectWhereConditionStr(string name, string conditionStr) =>
        Checked("select * from " + name + " where " + conditionStr);

    public int GetSelectCount(string name)
    {
        var t = Checked("select count(sn) from " + name);
        if (t is null) return 0;
        try
        {
            return t.Read() ? t.GetInt32(0) : 0;
        }
        catch (Exception e)
        {
            OnError?.Invoke("sqlQuery:select count(sn) from " + name + "    " + e);
            return 0;
        }
    }

    public DataTable? GetSelectWhere(string name, object sn) => GetSelectWhereCondition(name, "sn", sn);

    public DataTable? GetSelectWhere(string name, int sn) =>
        Checked("select * from " + name + " where sn = " + sn.ToString(CultureInfo.InvariantCulture));

    public DataTable? GetSelectWhereCondition(string name, string fieldName, object fieldValue) =>
        Checked("select * from " + name + " where " + fieldName + " = " + Literal(fieldValue));

    /// <summary>
    /// A value as SQL text: a text becomes a string literal with its quotes doubled, so it can only be
    /// compared and never changes the statement; numbers are written in invariant decimal form.
    /// </summary>
    internal static string Literal(object? value) => value switch
    {
        null => "NULL",
        string s => Quote(s),
        bool b => b ? "1" : "0",
        float f => Number(f),
        double d => Number(d),
        Enum e => e.ToString("D"),
        sbyte or byte or short or ushort or int or uint or long or ulong or decimal =>
            ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture),
        _ => Quote(value.ToString() ?? ""),
    };

    // SQL has no word for the non-finite numbers: the engine reads 9e999 as infinity, and a NaN, which
    // equals no number, is compared as its text (written bare, "NaN" named a column).
    static string Number(double d) =>
        double.IsNaN(d) ? Quote("NaN")
        : double.IsPositiveInfinity(d) ? "9e999"
        : double.IsNegativeInfinity(d) ? "-9e999"
        : d.ToString("R", CultureInfo.InvariantCulture);

    static string Number(float f) => float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : Number((double)f);

    static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('\'');
        foreach (char c in s)
        {
            // The engine stops reading a statement at a NUL, so a NUL is spliced in as char(0).
            if (c == '\0') { sb.Append("' || char(0) || '"); continue; }
            sb.Append(c);
            if (c == '\'') sb.Append('\'');
        }
        return sb.Append('\'').ToString();
    }
}
