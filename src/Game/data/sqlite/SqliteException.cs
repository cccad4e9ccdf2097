namespace SqliteDriver;

/// <summary>A failure of the SQLite connection layer; it carries only its message.</summary>
public sealed class SqliteException : Exception
{
    public SqliteException(string message) : base(message) { }
}
