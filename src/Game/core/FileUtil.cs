using System.Text;
using Platform;

/// <summary>Whole-file reads and writes, tree copy and delete, and the table text scrambler.</summary>
public static partial class FileUtil
{
    // Tables placed in bundles are scrambled with this key; the bundle builder must use the same one.
    internal const string ScrambleKey = "Qf7#zorvaTbl!9kX";

    /// <summary>Null when the file does not exist; a read failure of an existing file reaches the caller.</summary>
    public static byte[]? GetDataFromFile(string filepath)
    {
        if (!File.Exists(filepath)) return null;
        return File.ReadAllBytes(filepath);
    }

    /// <summary>
    /// Reads a packaged file. The package is a plain folder on the desktop, so this reads the file directly
    /// (a "file://" address is accepted too); null when it is missing or cannot be read.
    /// </summary>
    public static byte[]? GetDataFromWWW(string filepath)
    {
        var r = PackageRead.ReadNow(filepath);
        if (r.error is not null)
        {
            // A missing file is the normal case for optional files; other failures are worth a line.
            if (!r.missing) Debugger.Log("GetDataFromWWW www.error: " + r.error);
            return null;
        }
        return r.bytes;
    }

    /// <summary>
    /// The line rules of the shell's text files: line breaks normalised, empty lines dropped, each line
    /// trimmed, lines starting with "#" skipped. False when the text has no line at all.
    /// </summary>
    internal static bool ForEachLine(string? content, Action<string> line, string? source = null)
    {
        if (string.IsNullOrEmpty(content)) return false;
        bool any = false;
        int number = 0;
        // Walked in place: splitting a huge text would copy it several times over.
        var rest = content.AsSpan();
        while (rest.Length > 0)
        {
            int nl = rest.IndexOf('\n');
            var piece = nl < 0 ? rest : rest[..nl];
            rest = nl < 0 ? ReadOnlySpan<char>.Empty : rest[(nl + 1)..];
            number++;
            if (nl >= 0 && piece.Length > 0 && piece[^1] == '\r') piece = piece[..^1];
            if (piece.Length == 0) continue;
            any = true;
            if (piece.Length > MaxLineLength)
            {
                Debug.LogWarning($"<FileUtil> {(string.IsNullOrEmpty(source) ? "" : source + ": ")}line {number} is {piece.Length} characters long (the limit is {MaxLineLength}); it is skipped: \"{Quote(piece)}\"");
                continue;
            }
            var trimmed = piece.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            line(trimmed.ToString());
        }
        return any;
    }

    /// <summary>The longest line the key=value and line readers take (a setting); longer lines are skipped with a warning.</summary>
    public static int MaxLineLength = 64 * 1024;

    /// <summary>The most characters of a rejected value a log line quotes (a setting).</summary>
    public static int MaxQuotedLength = 120;

    /// <summary>A value as a log line may quote it: cut to <see cref="MaxQuotedLength"/> characters, with its full length.</summary>
    public static string Quote(ReadOnlySpan<char> value) =>
        value.Length <= MaxQuotedLength ? value.ToString() : string.Concat(value[..MaxQuotedLength], "…(" + value.Length + " characters)");

    /// <summary>The text of a file in the writable folders; null (a logged error for read failures) when it cannot be read.</summary>
    internal static string? ReadFileText(string fileName, string owner)
    {
        try
        {
            var bytes = GetDataFromFile(fileName);
            return bytes is null ? null : StringUtil.ByteToString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError(owner + " " + fileName + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The text of a packaged file; null when the name leaves the package or the file is missing.</summary>
    internal static string? ReadPackageText(string fileName)
    {
        var path = CombineInside(Application.streamingAssetsPath, fileName);
        var bytes = path is null ? null : GetDataFromWWW(path);
        return bytes is null ? null : StringUtil.ByteToString(bytes);
    }

    /// <summary>The text of a data file: from the "data" bundle through the resource manager, else the packaged data folder; null when neither has it.</summary>
    internal static string? ReadDataText(string fileName)
    {
        var res = ResourceManager.instance;
        var text = res == null ? null : res.LoadAsset<TextAsset>(fileName, 3, "data", true)?.text;
        if (text is not null) return text;
        var path = CombineInside(AppConst.packageDataPath, fileName);
        var bytes = path is null ? null : GetDataFromWWW(path);
        return bytes is null ? null : StringUtil.ByteToString(bytes);
    }

    /// <summary>Replaces the file with the text (UTF-8, no byte-order mark) through a temporary name; logs failures.</summary>
    public static void WriteFile(string fileName, string text)
    {
        try { WriteAllBytesAtomic(fileName, StringUtil.StringToByte(text)); }
        catch (Exception e) { Debugger.LogError(e.Message); }
    }

    /// <summary>
    /// Writes bytes beside the target and renames them into place, so a crash or a full disk never leaves
    /// a half-written file under the real name. Failures reach the caller.
    /// </summary>
    public static void WriteAllBytesAtomic(string path, byte[] bytes) => SafeFile.WriteAllBytes(path, bytes);

    /// <summary>Stages the empty file a listed entry of size 0 stands for (its download writes none); a failure is logged under <paramref name="owner"/>.</summary>
    public static void StageEmpty(string path, string owner)
    {
        try { WriteAllBytesAtomic(path, Array.Empty<byte>()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError(owner + e.Message); }
    }

    public static bool IsFileExist(string filePath) => !string.IsNullOrEmpty(filePath) && File.Exists(filePath);

    public static void CopyDir(string fromDir, string toDir)
    {
        if (!Directory.Exists(fromDir)) return;
        Directory.CreateDirectory(toDir);
        foreach (var f in Directory.GetFiles(fromDir))
            File.Copy(f, Path.Combine(toDir, Path.GetFileName(f)), true);
        foreach (var d in Directory.GetDirectories(fromDir))
            CopyDir(d, Path.Combine(toDir, Path.GetFileName(d)));
    }

    public static void DeleteDirectoryAndContents(string directoryPath)
    {
        if (!Directory.Exists(directoryPath))
        {
            Debugger.Log("Directory " + directoryPath + " does not exist.");
            return;
        }
        foreach (var file in SafeList(() => Directory.GetFiles(directoryPath)))
        {
            try { File.Delete(file); }
            catch (Exception e) { Debugger.Log("Error deleting file " + file + ": " + e.Message); }
        }
        foreach (var dir in SafeList(() => Directory.GetDirectories(directoryPath)))
        {
            try { DeleteDirectoryAndContents(dir); }
            catch (Exception e) { Debugger.Log("Error deleting directory " + dir + ": " + e.Message); }
        }
        try
        {
            Directory.Delete(directoryPath, false);
            Debugger.Log("Deleted directory: " + directoryPath);
        }
        catch (Exception e) { Debugger.Log("Error deleting directory " + directoryPath + ": " + e.Message); }
    }

    static string[] SafeList(Func<string[]> list)
    {
        try { return list(); }
        catch (Exception) { return Array.Empty<string>(); }
    }

    public static string EncryptTxt(string content) => Scramble(content);
    public static string DecryptTxt(string content) => Scramble(content);

    static string Scramble(string content)
    {
        if (string.IsNullOrEmpty(content)) return content ?? "";
        return string.Create(content.Length, content, static (span, src) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)(src[i] ^ ScrambleKey[i % 16]);
        });
    }

    /// <summary>
    /// Joins a base folder and a relative name taken from data (a table or folder name) and refuses a
    /// result outside the base, so a name such as "../../x" cannot reach other files. Null when refused.
    /// </summary>
    public static string? CombineInside(string baseFolder, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.IndexOf('\0') >= 0 || Path.IsPathRooted(relative)) return null;
        var root = Path.GetFullPath(baseFolder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>UTF-8 conversion, display widths and the last segment of a URL path.</summary>
public static class StringUtil
{
    static readonly UTF8Encoding s_Utf8 = new(false, false);

    /// <summary>
    /// The string hash shared by the media cache, the download names and the effect cache: two running
    /// values from 5381 over alternate UTF-16 code units (value × 33 XOR unit), a zero unit ending the
    /// text, then first + second × 1566083941. The same in every run and version.
    /// </summary>
    public static int StringHash(string? text)
    {
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            if (text is not null)
            {
                for (int i = 0; i < text.Length; i++)
                {
                    char c = text[i];
                    if (c == '\0') break;
                    if ((i & 1) == 0) h1 = (h1 * 33) ^ c;
                    else h2 = (h2 * 33) ^ c;
                }
            }
            return h1 + h2 * 1566083941;
        }
    }

    /// <summary>Decodes UTF-8; a leading byte-order mark is kept as U+FEFF.</summary>
    public static string ByteToString(byte[] memory) => memory is null ? "" : s_Utf8.GetString(memory);
    public static byte[] StringToByte(string text) => s_Utf8.GetBytes(text ?? "");
    public static string ConvertToUtf8(string str) => s_Utf8.GetString(s_Utf8.GetBytes(str ?? ""));

    static int Width(char c) => c >= '\u4E00' && c <= '\u9FA5' ? 2 : c <= '\u00FF' ? 1 : 0;

    public static int CalculatePlaces(string mString)
    {
        int n = 0;
        foreach (var c in mString ?? "") n += Width(c);
        return n;
    }

    public static int CalculatePlacesNoChinese(string mString) => CalculatePlaces(mString);

    public static int CalculatePlacesChinese(string mString)
    {
        int n = 0;
        foreach (var c in mString ?? "") if (c >= '\u4E00' && c <= '\u9FA5') n++;
        return n;
    }

    public static string InterceptPlaces(string _mString, int _mLenght)
    {
        var sb = new StringBuilder();
        int sum = 0;
        foreach (var c in _mString ?? "")
        {
            if (sum >= _mLenght) break;
            sb.Append(c);
            sum += Width(c);
        }
        return sb.ToString();
    }

    public static string ExtractFieldFromUrl(string url)
    {
        var path = new Uri(url, UriKind.Absolute).AbsolutePath;
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}
