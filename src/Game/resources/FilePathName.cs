using System.Globalization;
using Platform;

/// <summary>
/// The on-disk cache of pictures and animations fetched by URL: one folder per kind, each file named after
/// the URL's string hash, and the index <see cref="FileDic"/> of which keys have a file and of which kind.
/// Main thread only.
/// </summary>
public sealed partial class FilePathName
{
    public enum SaveFormat { NONE = -1, GIF = 0, JPG = 1, PNG = 2 }
    public enum AppPath { PersistentDataPath = 0, TemporaryCachePath = 1, StreamingAssetsPath = 2, DataPath = 3 }

    public const string TextureFolder = "/Texture/";
    public const string GifFolder = "/Gif/";
    public const string SvgaFolder = "/SVGA/";
    public const string ThumbnailSubFolder = "thumbnail";

    static FilePathName? s_Instance;
    public static FilePathName Instance => s_Instance ??= new FilePathName();

    /// <summary>Key of a cached URL → its kind: 0 image, 1 GIF, 2 SVGA.</summary>
    public readonly Dictionary<string, int> FileDic = new(StringComparer.Ordinal);

    sealed class BytesComparer : IEqualityComparer<byte[]>
    {
        public bool Equals(byte[]? x, byte[]? y) => x is null ? y is null : y is not null && x.AsSpan().SequenceEqual(y);
        public int GetHashCode(byte[] obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            int h = 17;
            foreach (var b in obj) h = unchecked(h * 31 + b);
            return h;
        }
    }

    /// <summary>File signatures, walked in this order.</summary>
    public static readonly Dictionary<byte[], string> magicNumbers = new(new BytesComparer())
    {
        [new byte[] { 0xFF, 0xD8, 0xFF }] = "JPEG",
        [new byte[] { 0x89, 0x50, 0x4E, 0x47 }] = "PNG",
        [new byte[] { 0x47, 0x49, 0x46, 0x38 }] = "GIF",
        [new byte[] { 0x52, 0x49, 0x46, 0x46 }] = "WEBP",
    };

    static string s_LastName = "", s_LastNameMs = "";
    static int s_Counter = 1, s_CounterMs = 1;

    /// <summary>Forgets the shared instance (tests).</summary>
    internal static void ResetForTests() => s_Instance = null;

    static string Persistent => Application.persistentDataPath;

    // ---- index --------------------------------------------------------------------------------------

    public void LoadFilesDic(int type)
    {
        string folder = Persistent + (type == 1 ? GifFolder : type == 2 ? SvgaFolder : TextureFolder);
        if (!Directory.Exists(folder))
        {
            Debugger.Log("Directory Not Found: " + folder);
            return;
        }
        foreach (var f in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(f);
            if (IsLeftover(name)) continue;
            int dot = name.IndexOf('.', StringComparison.Ordinal);
            var key = dot < 0 ? name : name[..dot];
            FileDic.TryAdd(key, type);
        }
    }

    /// <summary>A write or download not finished (or left by a killed run): never a cached file.</summary>
    internal static bool IsLeftover(string fileName) =>
        SafeFile.IsTemporaryName(fileName, out _) || SafeFile.IsLegacyTemporaryName(fileName)
        || fileName.EndsWith(".part", StringComparison.Ordinal);

    // ---- names and paths ----------------------------------------------------------------------------

    public static string KeyOf(string url) => ResUtil.StringHash(url).ToString(CultureInfo.InvariantCulture);

    public string GetFileName(string url, string tag) =>
        string.IsNullOrEmpty(url) ? tag + GetFileNameWithoutExt(false) : KeyOf(url);

    public string GetGifFileName(string url) => GetFileName(url, "GIF_");

    string KindPath(string subFolder, string url, string folder, string tag)
    {
        var root = GetSaveDirectory(false, subFolder, true);
        return root.Length == 0 ? "" : root + folder + GetFileName(url, tag) + ".bytes";
    }

    public string GetDownloadedTextureSaveFullPath(string subFolder, string url) => KindPath(subFolder, url, TextureFolder, "Tex_");
    public string GetDownloadedGifSaveFullPath(string subFolder, string url) => KindPath(subFolder, url, GifFolder, "GIF_");
    public string GetDownloadedSVGASaveFullPath(string subFolder, string url) => KindPath(subFolder, url, SvgaFolder, "SVGA_");

    /// <summary>The folder, or the empty text (with an error line) when the sub-folder would leave it.</summary>
    public string GetSaveDirectory(bool isTemporaryPath, string subFolder, bool createDirectoryIfNotExist)
    {
        var dir = isTemporaryPath ? Application.temporaryCachePath : Persistent;
        if (!string.IsNullOrEmpty(subFolder))
        {
            if (PathGuard.Under(dir, subFolder, Owner) is null) return "";
            dir = dir + "/" + subFolder;
        }
        if (createDirectoryIfNotExist && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
        return dir;
    }

    const string Owner = "<FilePathName>";

    // Paths of the helpers below come from the logic or a server: checked and resolved, or refused.
    static string? Checked(string? path, bool write) => PathGuard.Logic(path, write, Owner);

    public string GetAppPath(AppPath appPath) => appPath switch
    {
        AppPath.PersistentDataPath => Persistent,
        AppPath.TemporaryCachePath => Application.temporaryCachePath,
        AppPath.StreamingAssetsPath => Application.streamingAssetsPath,
        AppPath.DataPath => Application.dataPath,
        _ => "",
    };

    /// <summary>A date-time name unique within this run: a repeat in the same second (or millisecond) gets " 2", " 3", ...</summary>
    public static string GetFileNameWithoutExt(bool millisecond)
    {
#pragma warning disable RS0030 // a local date-time for a file name, not a duration
        var now = DateTime.Now;
#pragma warning restore RS0030
        var text = now.ToString(millisecond ? "yyyy-MM-dd-HH-mm-ss-fff" : "yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture);
        return Unique(text, millisecond);
    }

    internal static string Unique(string text, bool millisecond)
    {
        ref string last = ref millisecond ? ref s_LastNameMs : ref s_LastName;
        ref int counter = ref millisecond ? ref s_CounterMs : ref s_Counter;
        string result;
        if (text == last)
        {
            counter++;
            result = text + " " + counter;
        }
        else
        {
            counter = 1;
            result = text;
        }
        last = text;
        return result;
    }

    public static string EnsureValidPath(string pathOrUrl) =>
        pathOrUrl.StartsWith("http", StringComparison.OrdinalIgnoreCase) || pathOrUrl.StartsWith("/idbfs/", StringComparison.OrdinalIgnoreCase)
            ? pathOrUrl : EnsureLocalPath(pathOrUrl);

    public static string EnsureLocalPath(string path)
    {
        if (path.StartsWith("jar:", StringComparison.OrdinalIgnoreCase) || path.StartsWith("file:///", StringComparison.OrdinalIgnoreCase)) return path;
        return "file:///" + path.TrimStart('/');
    }

    public static string EnsureValidFileName(string fileName)
    {
        var chars = fileName.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if ("[:\\/*\"?|<>']".Contains(chars[i], StringComparison.Ordinal)) chars[i] = '_';
        return new string(chars);
    }

    // ---- kinds and files ----------------------------------------------------------------------------

    public static string GetFileType(string filePath)
    {
        var buf = new byte[8];
        try
        {
            using var fs = new FileStream(filePath, FileMode.Open, FileAccess.Read);
            int n = fs.Read(buf, 0, 8);
            foreach (var (sig, name) in magicNumbers)
                if (sig.Length <= n && buf.AsSpan(0, sig.Length).SequenceEqual(sig)) return name;
            return "Unknown file type";
        }
        catch (Exception e)
        {
            return "Error: " + e.Message;
        }
    }

    public byte[]? ReadFileToBytes(string fromFullPath) =>
        Checked(fromFullPath, false) is { } p && File.Exists(p) ? File.ReadAllBytes(p) : null;

    public Task<byte[]>? ReadFileToBytesAsync(string fromFullPath) =>
        Checked(fromFullPath, false) is { } p && File.Exists(p) ? File.ReadAllBytesAsync(p) : null;

    /// <summary>Writes all bytes through a temporary name renamed into place; false (never an error) on failure.</summary>
    public bool FileStreamTo(string fileFullpath, byte[] byteArray)
    {
        try
        {
            WriteBytesToFile(fileFullpath, byteArray);
            return true;
        }
        catch (Exception e)
        {
            Console.WriteLine("Exception caught in process: {0}", e);
            return false;
        }
    }

    public async Task<bool> FileStreamToAsync(string fileFullpath, byte[]? byteArray)
    {
        if (byteArray is null || byteArray.Length == 0)
        {
            Debugger.LogError("尝试写入空文件 " + fileFullpath);
            return false;
        }
        if (string.IsNullOrEmpty(fileFullpath))
        {
            Debugger.LogError("尝试写入空文件名");
            return false;
        }
        if (Checked(fileFullpath, true) is not { } path) return false;
        try
        {
            // A failed write removes its temporary file.
            await SafeFile.WriteAllBytesAsync(path, byteArray).ConfigureAwait(true);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return false;
        }
    }

    public void WriteBytesToFile(string toFullPath, byte[] byteArray)
    {
        toFullPath = Checked(toFullPath, true) ?? throw new UnauthorizedAccessException("outside the data folders: " + toFullPath);
        SafeFile.WriteAllBytes(toFullPath, byteArray);
    }

    public static long GetDirectorySize(string path)
    {
        if (Checked(path, false) is not { } p || !Directory.Exists(p)) return 0;
        path = p;
        long total = 0;
        foreach (var f in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories)) total += new FileInfo(f).Length;
        return total;
    }

    public double GetAllCacheSize()
    {
        long bytes = GetDirectorySize(Persistent + TextureFolder) + GetDirectorySize(Persistent + GifFolder) + GetDirectorySize(Persistent + SvgaFolder);
        return Math.Round(bytes / 1048576.0, 2, MidpointRounding.ToEven);
    }

    public void DeleteAllDirectory()
    {
        Debugger.LogError(Persistent);
        foreach (var f in new[] { TextureFolder, GifFolder, SvgaFolder })
            if (Directory.Exists(Persistent + f)) Directory.Delete(Persistent + f, true);
    }

    public static void CheckToCreateDirectory(string directory)
    {
        if (Checked(directory, true) is { } p && !Directory.Exists(p)) Directory.CreateDirectory(p);
    }

    public static void MoveFile(string fromFullPath, string toFullPath, bool replaceIfExist)
    {
        if (Checked(fromFullPath, true) is not { } from || Checked(toFullPath, true) is not { } to) return;
        fromFullPath = from; toFullPath = to;
        if (!File.Exists(fromFullPath)) return;
        if (replaceIfExist && File.Exists(toFullPath)) File.Delete(toFullPath);
        var dir = Path.GetDirectoryName(toFullPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.Move(fromFullPath, toFullPath);
    }

    public static void CopyFile(string fromFullPath, string toFullPath, bool overwrite)
    {
        if (Checked(fromFullPath, false) is not { } from || Checked(toFullPath, true) is not { } to) return;
        fromFullPath = from; toFullPath = to;
        if (!File.Exists(fromFullPath)) return;
        var dir = Path.GetDirectoryName(toFullPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.Copy(fromFullPath, toFullPath, overwrite);
    }

    public static void DeleteFile(string fileFullPath)
    {
        if (Checked(fileFullPath, true) is { } p && File.Exists(p)) File.Delete(p);
    }

    public static void DeleteDirectory(string fileFullPath)
    {
        if (Checked(fileFullPath, true) is { } p && Directory.Exists(p)) Directory.Delete(p, true);
    }

    public static Texture2D? LoadImage(string fullFilePath)
    {
        if (Checked(fullFilePath, false) is not { } p || !File.Exists(p)) return null;
        fullFilePath = p;
        var t = new Texture2D(2, 2);
        t.LoadImage(File.ReadAllBytes(fullFilePath));
        return t;
    }

    public static Sprite? Texture2DToSprite(Texture2D? texture2D) =>
        texture2D is null || !texture2D ? null
            : Sprite.Create(texture2D, new Rect(0, 0, texture2D.width, texture2D.height), new Vector2(0.5f, 0.5f), 100f);
}
