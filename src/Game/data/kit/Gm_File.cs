using System.Text;

/// <summary>
/// The kit's file helper: whole-file and appending writes of texts and bytes, and one file opened for line
/// reading. Paths must lie in the persistent data or temporary cache folder (the package folder too, for
/// reading); any other path, and any input or output error, is logged and leaves the files as they were.
/// </summary>
public sealed class Gm_File : IDisposable
{
    static readonly UTF8Encoding s_Utf8 = new(false);

    public FileStream? m_FileStream;
    public StreamReader? m_StrRead;

    public static void SaveString(string Str, string Path)
    {
        ArgumentNullException.ThrowIfNull(Str);
        Write(Path, s_Utf8.GetBytes(Str), false);
    }

    public static void SaveStringAdd(string Str, string Path)
    {
        ArgumentNullException.ThrowIfNull(Str);
        Write(Path, s_Utf8.GetBytes(Str), true);
    }

    public static void SaveBytes(byte[]? bts, string Path)
    {
        if (bts is not null) Write(Path, bts, false);
    }

    public static void SaveBytesAdd(byte[]? bts, string Path)
    {
        if (bts is not null) Write(Path, bts, true);
    }

    static void Write(string path, byte[] bytes, bool append)
    {
        var full = Utils.LogicPath(path, true);
        if (full is null) return;
        try
        {
            if (append)
            {
                using var fs = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
                fs.Write(bytes);
            }
            else WriteReplacing(full, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<Gm_File> 写文件失败：" + path + " " + e.Message);
        }
    }

    /// <summary>Writes a temporary file beside the target and renames it over the target, so a failed write leaves the old content.</summary>
    internal static void WriteReplacing(string full, byte[] bytes) => Platform.SafeFile.WriteAllBytes(full, bytes);

    /// <summary>Opens the file for reading; a missing file only prints a notice and keeps what was open.</summary>
    public void LoadFile(string Path)
    {
        var full = Utils.LogicPath(Path, false);
        if (full is null || !File.Exists(full))
        {
            Console.WriteLine("Gm_File.LoadFile: file not found path={0}", Path);
            return;
        }
        FileStream fs;
        try { fs = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("<Gm_File> 打开文件失败：" + Path + " " + e.Message);
            return;
        }
        Close();
        m_FileStream = fs;
    }

    /// <summary>A new UTF-8 reader over the open file (the previous reader is closed); without a file, the previous reader.</summary>
    public StreamReader? GetStrReader()
    {
        if (m_FileStream is null) return m_StrRead;
        m_StrRead?.Dispose();
        // The reader must not close the file: a later reader reads the same stream.
        m_StrRead = new StreamReader(m_FileStream, s_Utf8, true, 4096, leaveOpen: true);
        return m_StrRead;
    }

    public void Close()
    {
        m_StrRead?.Dispose();
        m_StrRead = null;
        m_FileStream?.Dispose();
        m_FileStream = null;
    }

    public void Dispose() => Close();
}
