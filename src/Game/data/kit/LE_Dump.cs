using System.Globalization;
using System.Diagnostics;
using System.Text;

/// <summary>Writes the current call stack, or an error's stack trace, to a dump file in the working folder.</summary>
public static class LE_Dump
{
    public static void Dump()
    {
        var sb = new StringBuilder();
        // Skip this frame: the dump is of the caller's stack, innermost first, outermost last.
        foreach (var f in new StackTrace(1, true).GetFrames())
        {
            var m = f.GetMethod();
            sb.Append("\r\n FileName=").Append(f.GetFileName() ?? "")
              .Append(" fullname=").Append(m?.DeclaringType?.FullName ?? "")
              .Append(" function=").Append(m?.Name ?? "")
              .Append(" FileLineNumber=").Append(f.GetFileLineNumber());
        }
        Save(sb.ToString());
    }

    public static void Dump(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Save(e.StackTrace ?? "");
    }

    /// <summary>The dump's file name for a local time: "dump_" and the date and time without leading zeros.</summary>
    public static string FileName(DateTime t) => string.Format(CultureInfo.InvariantCulture, "dump_{0}{1}{2}{3}{4}{5}.txt", t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second);

    /// <summary>The path the dump went to, or null when it could not be written.</summary>
    #pragma warning disable RS0030 // the local time names the dump file
    internal static string? Save(string text) => Save(text, Directory.GetCurrentDirectory(), DateTime.Now);
    #pragma warning restore RS0030

    // Names without leading zeros are ambiguous (1-21 and 12-1 give the same digits) and a second dump in
    // the same second has the same name: an existing file is never replaced, the dump takes a free name.
    internal static string? Save(string text, string folder, DateTime now)
    {
        var bytes = new UTF8Encoding(false).GetBytes(text);
        string name = FileName(now), stem = name[..^4];
        for (int i = 0; i < 1000; i++)
        {
            string path = Path.Combine(folder, i == 0 ? name : stem + "_" + i + ".txt");
            if (File.Exists(path)) continue;
            try
            {
                Platform.SafeFile.WriteAllBytes(path, bytes, overwrite: false);
                return path;
            }
            catch (IOException) when (File.Exists(path)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debugger.LogError("<LE_Dump> 写入失败：" + path + " " + e.Message);
                return null;
            }
        }
        Debugger.LogError("<LE_Dump> 没有可用的文件名：" + name);
        return null;
    }
}
