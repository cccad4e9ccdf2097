using System.Runtime.InteropServices;

namespace SqliteDriver;

/// <summary>The few calls of the SQLite C library that the configuration databases use.</summary>
internal static unsafe partial class SqliteNative
{
    const string Lib = SqliteDatabase.DllImportString;

    // Opening flags of sqlite3_open_v2.
    internal const int SQLITE_OPEN_READONLY = 0x00000001;
    internal const int SQLITE_OPEN_READWRITE = 0x00000002;
    internal const int SQLITE_OPEN_CREATE = 0x00000004;
    // Every use of a connection is serialised by its own lock, so the library's mutex is not needed.
    internal const int SQLITE_OPEN_NOMUTEX = 0x00008000;

    static SqliteNative() => Platform.NativeLibraries.Install(typeof(SqliteNative).Assembly);

    [LibraryImport(Lib, EntryPoint = "sqlite3_open_v2", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int sqlite3_open_v2(string filename, out IntPtr db, int flags, IntPtr vfs);

    [LibraryImport(Lib, EntryPoint = "sqlite3_close")]
    internal static partial int sqlite3_close(IntPtr db);

    [LibraryImport(Lib, EntryPoint = "sqlite3_prepare_v2")]
    internal static partial int sqlite3_prepare_v2(IntPtr db, byte* sql, int nByte, out IntPtr stmt, IntPtr tail);

    [LibraryImport(Lib, EntryPoint = "sqlite3_step")]
    internal static partial int sqlite3_step(IntPtr stmt);

    [LibraryImport(Lib, EntryPoint = "sqlite3_finalize")]
    internal static partial int sqlite3_finalize(IntPtr stmt);

    [LibraryImport(Lib, EntryPoint = "sqlite3_errmsg")]
    internal static partial IntPtr sqlite3_errmsg(IntPtr db);

    [LibraryImport(Lib, EntryPoint = "sqlite3_column_count")]
    internal static partial int sqlite3_column_count(IntPtr stmt);

    [LibraryImport(Lib, EntryPoint = "sqlite3_column_type")]
    internal static partial int sqlite3_column_type(IntPtr stmt, int col);

    [LibraryImport(Lib, EntryPoint = "sqlite3_column_int64")]
    internal static partial long sqlite3_column_int64(IntPtr stmt, int col);

    [LibraryImport(Lib, EntryPoint = "sqlite3_column_double")]
    internal static partial double sqlite3_column_double(IntPtr stmt, int col);

    [LibraryImport(Lib, EntryPoint = "sqlite3_column_text")]
    internal static partial byte* sqlite3_column_text(IntPtr stmt, int col);

    [LibraryImport(Lib, EntryPoint = "sqlite3_column_blob")]
    internal static partial byte* sqlite3_column_blob(IntPtr stmt, int col);

    [LibraryImport(Lib, EntryPoint = "sqlite3_column_bytes")]
    internal static partial int sqlite3_column_bytes(IntPtr stmt, int col);

    internal static string ErrorMessage(IntPtr db) =>
        Marshal.PtrToStringUTF8(sqlite3_errmsg(db)) ?? "unknown SQLite error";
}
