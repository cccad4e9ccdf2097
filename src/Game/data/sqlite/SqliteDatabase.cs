using System.Buffers;
using System.Text;
using static SqliteDriver.SqliteNative;

namespace SqliteDriver;

/// <summary>
/// One connection of the SQLite C library. Every statement runs under the connection's own re-entrant
/// lock and its rows are copied into a <see cref="DataTable"/> before the statement is finalised.
/// </summary>
public sealed class SqliteDatabase
{
    public const int SQLITE_OK = 0;
    public const int SQLITE_ROW = 100;
    public const int SQLITE_DONE = 101;
    public const int SQLITE_INTEGER = 1;
    public const int SQLITE_FLOAT = 2;
    public const int SQLITE_TEXT = 3;
    public const int SQLITE_BLOB = 4;
    public const int SQLITE_NULL = 5;
    public const string DllImportString = "sqlite3";

    readonly object _lockObj = new();
    IntPtr _connection;
    public readonly string pathDB;

    /// <summary>
    /// A read-only connection cannot change its file, and opening a missing path fails instead of creating
    /// an empty database in its place (the configuration databases are opened so).
    /// </summary>
    public bool ReadOnly { get; }

    public bool IsConnectionOpen { get; set; }

    /// <summary>A connection that opens read-write and creates the file when it is missing, as the library's default open does.</summary>
    public SqliteDatabase(string dbName) : this(dbName, false) { }

    /// <param name="readOnly">true opens read-only and never creates the file.</param>
    public SqliteDatabase(string dbName, bool readOnly)
    {
        pathDB = dbName;
        ReadOnly = readOnly;
    }

    public void Open() => Open(pathDB);

    public void Open(string path)
    {
        lock (_lockObj)
        {
            if (IsConnectionOpen) throw new SqliteException("There is already an open connection");
            int flags = (ReadOnly ? SQLITE_OPEN_READONLY : SQLITE_OPEN_READWRITE | SQLITE_OPEN_CREATE) | SQLITE_OPEN_NOMUTEX;
            int rc = sqlite3_open_v2(path ?? "", out var db, flags, IntPtr.Zero);
            if (rc != SQLITE_OK)
            {
                // The library hands out a handle even when opening fails; it must still be closed.
                if (db != IntPtr.Zero) sqlite3_close(db);
                throw new SqliteException("Could not open database file: " + path);
            }
            _connection = db;
            IsConnectionOpen = true;
        }
    }

    public void Close()
    {
        lock (_lockObj)
        {
            if (IsConnectionOpen && _connection != IntPtr.Zero) sqlite3_close(_connection);
            _connection = IntPtr.Zero;
            IsConnectionOpen = false;
        }
    }

    public unsafe IntPtr Prepare(string query)
    {
        lock (_lockObj)
        {
            if (!IsConnectionOpen) throw new SqliteException("SQLite database is not open.");
            query ??= "";
            int n = Encoding.UTF8.GetByteCount(query);
            byte[]? rented = n > 1024 ? ArrayPool<byte>.Shared.Rent(n) : null;
            Span<byte> utf8 = rented ?? stackalloc byte[1024];
            try
            {
                Encoding.UTF8.GetBytes(query, utf8);
                IntPtr stmt;
                int rc;
                fixed (byte* p = utf8) rc = sqlite3_prepare_v2(_connection, p, n, out stmt, IntPtr.Zero);
                if (rc != SQLITE_OK)
                {
                    if (stmt != IntPtr.Zero) sqlite3_finalize(stmt);
                    throw new SqliteException(ErrorMessage(_connection));
                }
                return stmt;
            }
            finally { if (rented is not null) ArrayPool<byte>.Shared.Return(rented); }
        }
    }

    public void Finalize(IntPtr statement)
    {
        if (sqlite3_finalize(statement) != SQLITE_OK) throw new SqliteException("Could not finalize SQL statement.");
    }

    public DataTable ExecuteQuery(string query)
    {
        lock (_lockObj)
        {
            if (!IsConnectionOpen) throw new SqliteException("SQLite database is not open.");
            IntPtr stmt = Prepare(query);
            // A text of only blanks or comments prepares to no statement at all.
            if (stmt == IntPtr.Zero) return new DataTable(0);
            DataTable table;
            try
            {
                int n = sqlite3_column_count(stmt);
                table = new DataTable(n);
                int rc;
                while ((rc = sqlite3_step(stmt)) == SQLITE_ROW)
                {
                    var row = new SqlValue[n];
                    for (int i = 0; i < n; i++) row[i] = ReadCell(stmt, i);
                    table.AddRow(row);
                }
                if (rc != SQLITE_DONE) Debugger.LogError(ErrorMessage(_connection));
            }
            catch
            {
                sqlite3_finalize(stmt);
                throw;
            }
            // After a failed step the engine reports the same failure here, so such a query ends in an error.
            Finalize(stmt);
            return table;
        }
    }

    static unsafe SqlValue ReadCell(IntPtr stmt, int i)
    {
        switch (sqlite3_column_type(stmt, i))
        {
            case SQLITE_INTEGER: return SqlValue.FromInt64(sqlite3_column_int64(stmt, i));
            case SQLITE_FLOAT: return SqlValue.FromDouble(sqlite3_column_double(stmt, i));
            case SQLITE_TEXT:
            {
                byte* p = sqlite3_column_text(stmt, i);
                int len = sqlite3_column_bytes(stmt, i);
                return SqlValue.FromText(p == null ? "" : Encoding.UTF8.GetString(p, len));
            }
            case SQLITE_BLOB:
            {
                byte* p = sqlite3_column_blob(stmt, i);
                int len = sqlite3_column_bytes(stmt, i);
                var bytes = len == 0 ? Array.Empty<byte>() : new ReadOnlySpan<byte>(p, len).ToArray();
                return SqlValue.FromBytes(bytes);
            }
            default: return SqlValue.Null;
        }
    }

    public void ExecuteNonQuery(string query)
    {
        lock (_lockObj)
        {
            if (!IsConnectionOpen) throw new SqliteException("SQLite database is not open.");
            IntPtr stmt = Prepare(query);
            if (stmt == IntPtr.Zero) return;
            int rc;
            try { rc = sqlite3_step(stmt); }
            catch
            {
                sqlite3_finalize(stmt);
                throw;
            }
            if (rc != SQLITE_DONE)
            {
                sqlite3_finalize(stmt);
                throw new SqliteException("Could not execute SQL statement.");
            }
            Finalize(stmt);
        }
    }

    /// <summary>Runs the pieces between ";" characters in order (quoting is not looked at); the first failure stops it.</summary>
    public void ExecuteScript(string script)
    {
        lock (_lockObj)
        {
            foreach (var piece in (script ?? "").Split(';'))
                if (piece.Trim().Length > 0) ExecuteNonQuery(piece);
        }
    }
}
