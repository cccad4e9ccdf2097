using Platform;

/// <summary>
/// The configuration values the resource code reads: the application configuration's members of the
/// same names, with folders that tests may point elsewhere. Folders end with "/".
/// </summary>
public static class ResourcesConfig
{
    static string? s_ResourcesPath, s_PackageABPath, s_TempPath;

    /// <summary>The persistent resources folder (downloaded bundles and modules).</summary>
    public static string resourcesPath { get => s_ResourcesPath ?? AppConst.resourcesPath; set => s_ResourcesPath = value; }
    /// <summary>The packaged bundle folder.</summary>
    public static string packageABPath { get => s_PackageABPath ?? AppConst.packageABPath; set => s_PackageABPath = value; }
    /// <summary>The folder of the development record.</summary>
    public static string tempPath { get => s_TempPath ?? AppConst.tempPath; set => s_TempPath = value; }

    public static int resourceMode { get => AppConst.resourceMode; set => AppConst.resourceMode = value; }
    public static int devModel { get => AppConst.devModel; set => AppConst.devModel = value; }
    public static int lngType { get => AppConst.lngType; set => AppConst.lngType = value; }
    public static int targetFrame { get => AppConst.targetFrame; set => AppConst.targetFrame = value; }
    public static bool isABSuffix { get => AppConst.isABSuffix; set => AppConst.isABSuffix = value; }
    public static string ms_FileIndexName { get => AppConst.ms_FileIndexName; set => AppConst.ms_FileIndexName = value; }

    /// <summary>The 16-character key of the text scrambler that table texts inside bundles are stored with.</summary>
    public static string TableKey => FileUtil.ScrambleKey;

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
    public static int StringHash(string text) => StringUtil.StringHash(text);

    /// <summary>
    /// Joins a folder and a name taken from outside input and refuses a result outside the folder, so a
    /// name such as "../x" cannot reach other files. Null when refused.
    /// </summary>
    public static string? CombineInside(string folder, string name) =>
        FileUtil.CombineInside(string.IsNullOrEmpty(folder) ? "." : folder, name);
}
