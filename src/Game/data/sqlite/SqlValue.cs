using System.Data.SqlTypes;

namespace SqliteDriver;

/// <summary>
/// One result cell: a 64-bit integer, a 64-bit float, a text, a byte array or nothing. The kind is the
/// one the engine reported for this cell (the <c>SQLITE_*</c> type codes), not the column's declared type.
/// </summary>
public readonly struct SqlValue
{
    readonly long m_Bits;
    readonly object? m_Ref;

    /// <summary><see cref="SqliteDatabase.SQLITE_INTEGER"/> .. <see cref="SqliteDatabase.SQLITE_NULL"/>.</summary>
    public int Type { get; }

    SqlValue(int type, long bits, object? r) { Type = type; m_Bits = bits; m_Ref = r; }

    public static readonly SqlValue Null = new(SqliteDatabase.SQLITE_NULL, 0, null);
    public static SqlValue FromInt64(long v) => new(SqliteDatabase.SQLITE_INTEGER, v, null);
    public static SqlValue FromDouble(double v) => new(SqliteDatabase.SQLITE_FLOAT, BitConverter.DoubleToInt64Bits(v), null);
    public static SqlValue FromText(string? v) => v is null ? Null : new(SqliteDatabase.SQLITE_TEXT, 0, v);
    public static SqlValue FromBytes(byte[]? v) => v is null ? Null : new(SqliteDatabase.SQLITE_BLOB, 0, v);

    public static implicit operator SqlValue(long v) => FromInt64(v);
    public static implicit operator SqlValue(double v) => FromDouble(v);
    public static implicit operator SqlValue(string? v) => FromText(v);
    public static implicit operator SqlValue(byte[]? v) => FromBytes(v);

    public bool IsNull => Type == SqliteDatabase.SQLITE_NULL;

    public long AsInt64() => Type == SqliteDatabase.SQLITE_INTEGER ? m_Bits : throw Mismatch("an integer");
    public double AsDouble() => Type == SqliteDatabase.SQLITE_FLOAT ? BitConverter.Int64BitsToDouble(m_Bits) : throw Mismatch("a float");
    public string? AsText() => Type switch
    {
        SqliteDatabase.SQLITE_TEXT => (string)m_Ref!,
        SqliteDatabase.SQLITE_NULL => null,
        _ => throw Mismatch("a text"),
    };
    public byte[] AsBytes() => Type == SqliteDatabase.SQLITE_BLOB ? (byte[])m_Ref! : throw Mismatch("a byte array");

    /// <summary>The boxed value (long, double, string, byte[]) or null.</summary>
    public object? ToObject() => Type switch
    {
        SqliteDatabase.SQLITE_INTEGER => m_Bits,
        SqliteDatabase.SQLITE_FLOAT => BitConverter.Int64BitsToDouble(m_Bits),
        _ => m_Ref,
    };

    Exception Mismatch(string wanted) => IsNull
        ? new SqlNullValueException("the cell is NULL, not " + wanted)
        : new InvalidCastException("the cell holds " + KindName + ", not " + wanted);

    string KindName => Type switch
    {
        SqliteDatabase.SQLITE_INTEGER => "an integer",
        SqliteDatabase.SQLITE_FLOAT => "a float",
        SqliteDatabase.SQLITE_TEXT => "a text",
        _ => "a byte array",
    };

    public override string ToString() => ToObject()?.ToString() ?? "NULL";
}
