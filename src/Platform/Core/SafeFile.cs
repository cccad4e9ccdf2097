using System.Globalization;
using System.Text.RegularExpressions;

namespace Platform;

/// <summary>
/// Whole-file writes that never leave half a file under the real name: the bytes go to a temporary file
/// beside the target, which is then renamed into place; on failure the temporary file is removed. Every
/// writer of the program uses this one temporary-name scheme, "&lt;file&gt;.&lt;process id&gt;.&lt;n&gt;.tmp",
/// so the start-up sweep can tell its own leftovers (and whether their writer still runs) and a folder
/// index can skip them.
/// </summary>
public static partial class SafeFile
{
    static long s_Counter;

    [GeneratedRegex(@"^(?<file>.+?)\.(?<pid>\d+)(\.\d+)?\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TempName();

    // Names earlier builds used for the same purpose: "<file>.<32 or 8 hex>.tmp" and "<file>.tmp<32 hex>".
    // They carry no process id.
    [GeneratedRegex(@"^.+?(\.[0-9a-f]{32}\.tmp|\.[0-9a-f]{8}\.tmp|\.tmp[0-9a-f]{32})$", RegexOptions.CultureInvariant)]
    private static partial Regex LegacyTempName();

    /// <summary>A fresh temporary name beside <paramref name="path"/>, unique within this process.</summary>
    public static string TemporaryPathFor(string path) =>
        path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "."
        + Interlocked.Increment(ref s_Counter).ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>
    /// Whether a file name is a temporary name of this scheme; <paramref name="writerProcessId"/> is the
    /// process that made it.
    /// </summary>
    public static bool IsTemporaryName(string fileName, out int writerProcessId)
    {
        writerProcessId = 0;
        return MayBeTemporary(fileName) && MatchTemporaryName(fileName, out writerProcessId);
    }

    /// <summary>Whether a file name is a temporary name of an earlier build (no process id in it).</summary>
    public static bool IsLegacyTemporaryName(string fileName) => MayBeTemporary(fileName) && MatchLegacyTemporaryName(fileName);

    // Every scheme, current or earlier, has ".tmp" in the name. Ruling the other names out first means that
    // sweeping a folder of ordinary files does not load the regular-expression library; the matches stay
    // out of their callers so that compiling a caller does not load it either.
    static bool MayBeTemporary(string fileName) => fileName.Contains(".tmp", StringComparison.Ordinal);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static bool MatchTemporaryName(string fileName, out int writerProcessId)
    {
        writerProcessId = 0;
        var m = TempName().Match(fileName);
        return m.Success && int.TryParse(m.Groups["pid"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out writerProcessId);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static bool MatchLegacyTemporaryName(string fileName) => LegacyTempName().IsMatch(fileName);

    /// <summary>
    /// Replaces (or, without <paramref name="overwrite"/>, creates) the file with the bytes; the folder is
    /// created when missing. Failures reach the caller and leave no temporary file; without
    /// <paramref name="overwrite"/> an existing target fails with an I/O error and is left as it was.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool overwrite = true)
    {
        var tmp = Prepare(path);
        try
        {
            using (var fs = Create(tmp)) fs.Write(bytes);
            File.Move(tmp, path, overwrite);
        }
        finally { Remove(tmp); }
    }

    /// <summary>The same, with the content copied from a stream (from its current position to its end).</summary>
    public static void WriteAll(string path, Stream source, bool overwrite = true)
    {
        ArgumentNullException.ThrowIfNull(source);
        var tmp = Prepare(path);
        try
        {
            using (var fs = Create(tmp)) source.CopyTo(fs);
            File.Move(tmp, path, overwrite);
        }
        finally { Remove(tmp); }
    }

    /// <summary>The asynchronous form of <see cref="WriteAllBytes"/> (replacing).</summary>
    public static async Task WriteAllBytesAsync(string path, byte[] bytes, CancellationToken cancellationToken = default)
    {
        var tmp = Prepare(path);
        try
        {
            await using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, true))
                await fs.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
            File.Move(tmp, path, true);
        }
        finally { Remove(tmp); }
    }

    // The name holds this process's id and a counter of its own: a file already there under it can only be
    // a leftover of a dead process that had the same id, and is written over.
    static string Prepare(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("no file name to write to", nameof(path));
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return TemporaryPathFor(path);
    }

    static FileStream Create(string tmp) => new(tmp, FileMode.Create, FileAccess.Write, FileShare.None);

    static void Remove(string tmp)
    {
        // A full disk or a failed rename must not leave the temporary file behind.
        try { if (File.Exists(tmp)) File.Delete(tmp); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
