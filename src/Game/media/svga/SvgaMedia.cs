using System.Globalization;
using Platform;

/// <summary>
/// What the SVGA component needs of the media cache (kind 2 files under "/SVGA/") and of the shared SVGA
/// material and font. Kept in one place so the component reads the cache through a single door.
/// </summary>
public static class SvgaMedia
{
    public const int KindSvga = 2;
    static readonly Dictionary<string, int> s_Index = new(StringComparer.Ordinal);
    static Material? s_Material;

    /// <summary>The cache index: file name to kind.</summary>
    public static Dictionary<string, int> FileDic => s_Index;

    static string Key(string url) => StringUtil.StringHash(url).ToString(CultureInfo.InvariantCulture);

    /// <summary>The cache file of a movie address: "/SVGA/" under the persistent folder, the hash with ".bytes".</summary>
    public static string GetDownloadedSVGASaveFullPath(string subFolder, string url)
    {
        var dir = Application.persistentDataPath + "/SVGA/" + (string.IsNullOrEmpty(subFolder) ? "" : subFolder + "/");
        return dir + Key(url) + ".bytes";
    }

    public static string GetFileName(string url, string tag) => tag + Key(url) + ".bytes";

    /// <summary>Writes through a temporary name and a rename; false (and a log line) when the write fails.</summary>
    public static bool FileStreamTo(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("<SvgaComponent> 缓存写入失败: " + path + " " + e.Message);
            return false;
        }
    }

    /// <summary>The shared material of SVGA sprites.</summary>
    public static Material GetSvgaMaterial() => s_Material ??= new Material(Shader.Find("UI/Default")) { name = "SvgaMaterial" };

    /// <summary>The font of SVGA text layers.</summary>
    public static Func<Font> CustomSvgaFont { get; set; } = () => Font.defaultFont;

    internal static void ResetForTests() { s_Index.Clear(); s_Material = null; CustomSvgaFont = () => Font.defaultFont; }
}
