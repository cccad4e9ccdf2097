namespace Platform;

/// <summary>
/// The bundle file: an optional prefix followed by a ZIP archive. The archive holds the assets under
/// their paths, plus the entry "__bundle__.json" ({"name": ...}) that the packer writes. The prefix the
/// packer writes is <see cref="Prefix"/>; readers never look at it, they are told its length.
/// </summary>
public static class AssetBundleFormat
{
    /// <summary>Length of the prefix in front of bundles whose name is not excepted.</summary>
    public const int PrefixLength = 18;

    /// <summary>Bundle-name beginnings whose files carry no prefix.</summary>
    public static readonly string[] UnprefixedNames = { "video_", "filelist", "map_", "pacagefilelist" };

    /// <summary>"QFBUNDLE", a zero, the format version 1, then eight zero bytes: 18 bytes in all.</summary>
    public static ReadOnlySpan<byte> Prefix => new byte[]
    {
        (byte)'Q', (byte)'F', (byte)'B', (byte)'U', (byte)'N', (byte)'D', (byte)'L', (byte)'E', 0, 1,
        0, 0, 0, 0, 0, 0, 0, 0,
    };

    public const string MetaEntry = "__bundle__.json";

    /// <summary>Whether a bundle of that name is stored with the prefix.</summary>
    public static bool HasPrefix(string bundleName)
    {
        foreach (var p in UnprefixedNames)
            if (bundleName.StartsWith(p, StringComparison.Ordinal)) return false;
        return true;
    }
}
