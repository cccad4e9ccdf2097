/// <summary>Append writer and length reader of download output files; the file is open only during a call.</summary>
public sealed class BinFile
{
    FileStream? m_File;
    readonly object m_Lock0 = new();
    readonly object m_Lock_w = new();

    /// <summary>Appends bts[0..N) to OutPath + FileName, creating the file (and its folder) when missing.</summary>
    public void WriteApp(string OutPath, string FileName, byte[] bts, int N)
    {
        lock (m_Lock0)
        {
            Close();
            lock (m_Lock_w)
            {
                var path = OutPath + FileName;
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                try
                {
                    m_File = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                    if (N > 0) m_File.Write(bts, 0, N);
                }
                finally
                {
                    m_File?.Dispose();
                    m_File = null;
                }
            }
        }
    }

    /// <summary>Length of OutPath + FileName; 0 when missing or unreadable.</summary>
    public int Size(string OutPath, string FileName)
    {
        lock (m_Lock0)
        lock (m_Lock_w)
        {
            try
            {
                var fi = new FileInfo(OutPath + FileName);
                return fi.Exists ? (int)Math.Min(int.MaxValue, fi.Length) : 0;
            }
            catch (Exception) { return 0; }
        }
    }

    public void Close()
    {
        lock (m_Lock_w)
        {
            m_File?.Dispose();
            m_File = null;
        }
    }
}
