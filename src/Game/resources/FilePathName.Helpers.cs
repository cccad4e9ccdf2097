using System.Collections;
using System.Globalization;
using System.Text;
using Platform;

/// <summary>File, path and picture helpers of the media cache offered to the logic modules.</summary>
public sealed partial class FilePathName
{
    static string DateName(int y, int mo, int d, int h, int mi, int s) =>
        new DateTime(y, mo, d, h, mi, s).ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture);

    public static string GenerateFileNameWithDateTimeParameters(int YYYY, int MM, int DD, int hh, int mm, int ss, int fff)
    {
        var name = DateName(Math.Clamp(YYYY, 1, 9999), Math.Clamp(MM, 1, 12), Math.Clamp(DD, 1, 31), Math.Clamp(hh, 0, 23), Math.Clamp(mm, 0, 59), Math.Clamp(ss, 0, 59));
        return fff < 0 ? name : name + "-" + Math.Clamp(fff, 0, 999).ToString("000", CultureInfo.InvariantCulture);
    }

    public static int CompareFileNameWithTime(string fileName_FPN, DateTime dateTime)
    {
        int us = fileName_FPN.IndexOf('_', StringComparison.Ordinal);
        if (us < 0) throw new FormatException("no '_' in " + fileName_FPN);
        var parts = fileName_FPN[(us + 1)..].Split('-');
        if (parts.Length < 6) throw new FormatException("not a date-time name: " + fileName_FPN);
        static int N(string t) => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        int ms = parts.Length > 6 ? N(parts[6].Length > 3 ? parts[6][..3] : parts[6]) : 0;
        var moment = new DateTime(N(parts[0]), N(parts[1]), N(parts[2]), N(parts[3]), N(parts[4]), N(parts[5]), ms);
        return moment == dateTime ? 0 : moment > dateTime ? 1 : -1;
    }

    public static bool CheckFileNameWithinDateTimeInterval(string fileName_FPN, DateTime startDateTime, DateTime endDateTime) =>
        CompareFileNameWithTime(fileName_FPN, startDateTime) >= 0 && CompareFileNameWithTime(fileName_FPN, endDateTime) <= 0;

    public string GetGifFullPath(string subFolder, bool createDirectoryIfNotExist) =>
        InFolder(GetSaveDirectory(false, subFolder, createDirectoryIfNotExist), "GIF_" + GetFileNameWithoutExt(false) + ".gif");

    // A refused sub-folder gives no folder, and then no path (never one at the file system's root).
    static string InFolder(string folder, string name) => folder.Length == 0 ? "" : folder + "/" + name;

    public static string GetJpgFileName() => "Photo_" + GetFileNameWithoutExt(true);
    public static string GetPngFileName() => "Photo_" + GetFileNameWithoutExt(true);

    public string GetJpgFullPath(string subFolder, bool createDirectoryIfNotExist) =>
        InFolder(GetSaveDirectory(false, subFolder, createDirectoryIfNotExist), GetJpgFileName() + ".jpg");

    public string GetPngFullPath(string subFolder, bool createDirectoryIfNotExist) =>
        InFolder(GetSaveDirectory(false, subFolder, createDirectoryIfNotExist), GetPngFileName() + ".png");

    public static void RenameFile(string originFilePath, string newFileName)
    {
        if (Checked(originFilePath, false) is not { } from) return;
        var dir = Path.GetDirectoryName(originFilePath) ?? "";
        if (Checked(Path.Combine(dir, newFileName ?? ""), true) is not { } to) return;
        File.Copy(from, to, true);
    }

    public static bool PathIsDirectory(string path) => (File.GetAttributes(path) & FileAttributes.Directory) != 0;

    public void WriteBytesToText(byte[] bytes, string toFileFullPath, string separator, bool toChar)
    {
        var sb = new StringBuilder();
        foreach (var b in bytes)
        {
            if (toChar) sb.Append((char)b);
            else sb.Append(b.ToString(CultureInfo.InvariantCulture));
            if (separator.Length > 0) sb.Append(separator);
        }
        WriteBytesToFile(toFileFullPath, new UTF8Encoding(false).GetBytes(sb.ToString()));
    }

    public string SaveImage(Texture2D texture, string subFolder, string fileName, SaveFormat imageFormat, Environment.SpecialFolder specialFolder, int jpgQuality)
    {
        var bytes = imageFormat switch
        {
            SaveFormat.JPG => texture.EncodeToJPG(jpgQuality),
            SaveFormat.PNG => texture.EncodeToPNG(),
            _ => throw new NotSupportedException("no encoder for " + imageFormat),
        };
        return SaveBytes(bytes, subFolder, fileName + "." + imageFormat.ToString().ToLowerInvariant(), specialFolder);
    }

    public string SaveBytes(byte[] bytes, string subFolder, string fileNameWithExtension, Environment.SpecialFolder specialFolder)
    {
        var path = Path.Combine(Environment.GetFolderPath(specialFolder), subFolder, fileNameWithExtension);
        WriteBytesToFile(path, bytes);
        return path;
    }

    public string SaveTextureAs(Texture2D texture2D, SaveFormat format)
    {
        switch (format)
        {
            case SaveFormat.PNG:
            {
                var p = GetPngFullPath("", false);
                WriteBytesToFile(p, texture2D.EncodeToPNG());
                return p;
            }
            case SaveFormat.JPG:
            {
                var p = GetJpgFullPath("", false);
                WriteBytesToFile(p, texture2D.EncodeToJPG(90));
                return p;
            }
            default: return "";
        }
    }

    public string SaveTextureAs(Texture2D texture2D, AppPath appPath, string subFolder, bool isJPG, string? optionalFileName_WithoutExtension)
    {
        var dir = GetAppPath(appPath);
        if (!string.IsNullOrEmpty(subFolder)) dir = Path.Combine(dir, subFolder);
        Directory.CreateDirectory(dir);
        var name = string.IsNullOrEmpty(optionalFileName_WithoutExtension) ? GetFileNameWithoutExt(true) : optionalFileName_WithoutExtension;
        var path = Path.Combine(dir, name + (isJPG ? ".jpg" : ".png"));
        WriteBytesToFile(path, isJPG ? texture2D.EncodeToJPG(90) : texture2D.EncodeToPNG());
        return path;
    }

    public static List<string>? GetFilePaths(string directory, List<string>? fileExtensions)
    {
        if (Checked(directory, false) is not { } checkedDir || !Directory.Exists(checkedDir)) return null;
        if (fileExtensions is not null)
            for (int i = 0; i < fileExtensions.Count; i++) fileExtensions[i] = fileExtensions[i].ToLowerInvariant();
        return PathGuard.AsGiven(Directory.GetFiles(checkedDir), checkedDir, directory)
            .Where(f => fileExtensions is not { Count: > 0 } || fileExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .ToList();
    }

    /// <summary>Every picture of the folder; an empty list for a missing folder.</summary>
    public static List<Texture2D> LoadImages(string directory, List<string>? fileExtensions)
    {
        if (fileExtensions is not { Count: > 0 }) fileExtensions = new List<string> { ".jpg", ".png", ".gif" };
        var list = new List<Texture2D>();
        foreach (var p in GetFilePaths(directory, fileExtensions) ?? new List<string>())
            if (LoadImage(p) is { } t) list.Add(t);
        return list;
    }

    /// <summary>The bytes of every file of the folder; an empty list for a missing folder.</summary>
    public List<byte[]> LoadFiles(string directory, List<string>? fileExtensions)
    {
        var list = new List<byte[]>();
        foreach (var p in GetFilePaths(directory, fileExtensions) ?? new List<string>())
            if (ReadFileToBytes(p) is { } b) list.Add(b);
        return list;
    }

    public IEnumerator LoadFileUWR(string url, Action<byte[]?>? onComplete, Action<WebRequest?>? onCompleteUWR)
    {
        var address = EnsureValidPath(url);
        WatchedAddress.Track(url, "Glowingmoths 5:", 1);
        var req = WebRequest.Get(address);
        try
        {
            req.SendWebRequest();
            while (!req.isDone) yield return null;
            if (req.result is WebRequest.Result.ConnectionError or WebRequest.Result.ProtocolError or WebRequest.Result.DataProcessingError)
            {
                onComplete?.Invoke(null);
                onCompleteUWR?.Invoke(null);
                Debug.LogError("File load error.\n" + req.error);
            }
            else
            {
                onComplete?.Invoke(req.downloadHandler?.data);
                onCompleteUWR?.Invoke(req);
            }
        }
        finally { req.Dispose(); }
    }

    public IEnumerator LoadTextureUWR(string url, Action<Texture2D?>? onComplete)
    {
        var req = WebRequest.GetTexture(url);
        try
        {
            req.SendWebRequest();
            while (!req.isDone) yield return null;
            if (req.result == WebRequest.Result.Success) onComplete?.Invoke(DownloadHandlerTexture.GetContent(req));
        }
        finally { req.Dispose(); }
    }
}
