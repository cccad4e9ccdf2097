using Platform;

/// <summary>
/// The configuration values the resource code reads. They mirror the members of the shell's application
/// configuration of the same names; until the resource code reads that configuration directly, start-up
/// (or a test) sets them here. Folders end with "/".
/// </summary>
public static class ResourcesConfig
{
    static string? s_ResourcesPath, s_PackageABPath, s_TempPath;

    /// <summary>The persistent resources folder (downloaded bundles and modules).</summary>
    public static string resourcesPath { get => s_ResourcesPath ?? Application.persistentDataPath + "/Resources/"; set => s_ResourcesPath = value; }
    /// <summary>The packaged bundle folder.</summary>
    public static string packageABPath { get => s_PackageABPath ?? Application.streamingAssetsPath + "/assetbundle/"; set => s_PackageABPath = value; }
    /// <summary>The folder of the development record.</summary>
    public static string tempPath { get => s_TempPath ?? Application.persistentDataPath + "/UseAbInfo/"; set => s_TempPath = value; }

    public static int resourceMode = 1;
    public static int devModel;
    public static int lngType = 1;
    public static int targetFrame = 30;
    public static bool isABSuffix;
    public static string ms_FileIndexName = "";

    /// <summary>The 16-character key of the text scrambler that table texts inside bundles are stored with.</summary>
    public static string TableKey = "Qf7#zorvaTbl!9kX";

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        s_ResourcesPath = s_PackageABPath = s_TempPath = null;
        resourceMode = 1; devModel = 0; lngType = 1; targetFrame = 30; isABSuffix = false; ms_FileIndexName = "";
    }
}

/// <summary>Helpers shared by the resource code.</summary>
static class ResUtil
{
    /// <summary>
    /// The shell's string hash: two running values from 5381, code units folded alternately as
    /// value × 33 XOR unit, a zero unit ends the text, result first + second × 1566083941.
    /// </summary>
    public static int StringHash(string text)
    {
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c == '\0') break;
                if ((i & 1) == 0) h1 = (h1 * 33) ^ c; else h2 = (h2 * 33) ^ c;
            }
            return h1 + h2 * 1566083941;
        }
    }

    /// <summary>
    /// Joins a folder and a name taken from outside input and refuses a result outside the folder, so a
    /// name such as "../x" cannot reach other files. Null when refused.
    /// </summary>
    public static string? CombineInside(string folder, string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOf('\0') >= 0 || Path.IsPathRooted(name)) return null;
        var root = Path.GetFullPath(string.IsNullOrEmpty(folder) ? "." : folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
