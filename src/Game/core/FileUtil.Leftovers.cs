using System.Globalization;
using Platform;

public static partial class FileUtil
{
    /// <summary>How old a temporary file of an earlier build's scheme (no process id in it) must be before it counts as left over.</summary>
    public static TimeSpan LegacyLeftoverAge = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Removes the temporary files this program leaves when it is killed between a write and its rename, or
    /// when a write fails on a full disk: every writer names them by one scheme (<see cref="SafeFile"/>).
    /// A file whose writer process still runs is left alone, so two instances on one data folder do not
    /// take each other's writes away. Returns the number removed.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder)
    {
        int removed = 0;
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return 0;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Debug.LogWarning("<FileUtil> " + e.Message);
            return 0;
        }
        foreach (var file in files)
        {
            if (!IsStale(file)) continue;
            try
            {
                File.Delete(file);
                removed++;
                Platform.Debug.LogWarning("<FileUtil> removed a stale temporary file: " + file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Platform.Debug.LogWarning("<FileUtil> " + e.Message); }
        }
        return removed;
    }

    static bool IsStale(string file)
    {
        string name = Path.GetFileName(file);
        // The preference file's temporary name of the oldest builds.
        if (name == Platform.PlayerPrefs.FileName + ".tmp") return true;
        if (SafeFile.IsTemporaryName(name, out int pid)) return pid != Environment.ProcessId && !ProcessRuns(pid);
        if (!SafeFile.IsLegacyTemporaryName(name)) return false;
        try { return DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > LegacyLeftoverAge; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static bool ProcessRuns(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Whether the file begins with the SQLite database header.</summary>
    public static bool HasSQLiteHeader(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return HasSQLiteHeader(fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The same for an open file, read from its start; its position is put back to the start.</summary>
    public static bool HasSQLiteHeader(Stream s)
    {
        try
        {
            s.Position = 0;
            Span<byte> head = stackalloc byte[16];
            bool ok = s.ReadAtLeast(head, 16, throwOnEndOfStream: false) == 16 && HasSQLiteHeader(head);
            s.Position = 0;
            return ok;
        }
        catch (IOException) { return false; }
    }

    public static bool HasSQLiteHeader(ReadOnlySpan<byte> bytes) => bytes.Length >= 16 && bytes[..16].SequenceEqual("SQLite format 3\0"u8);
}
