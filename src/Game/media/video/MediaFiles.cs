using Platform;

/// <summary>Names and writes of downloaded media files: a name never leaves its folder, a write never leaves half a file.</summary>
internal static class MediaFiles
{
    /// <summary>The last "/"-separated segment of an address, or null when it cannot be a file name inside a folder.</summary>
    public static string? SafeLastSegment(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var name = url[(url.LastIndexOf('/') + 1)..];
        if (name.Length == 0 || name == "." || name == ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('\\')) return null;
        return name;
    }

    /// <summary>Writes through a temporary name in the same folder and renames it into place.</summary>
    public static void WriteAtomic(string path, byte[] bytes) => SafeFile.WriteAllBytes(path, bytes);
}
