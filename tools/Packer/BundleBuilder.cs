using System.IO.Compression;
using Platform;

namespace Quillfen.Packer;

/// <summary>
/// Builds one bundle file: the prefix (unless the name is excepted) and a ZIP archive with the files in
/// path order and a fixed time stamp, so the same content always gives the same bytes.
/// </summary>
public sealed class BundleBuilder
{
    static readonly DateTimeOffset s_Stamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    readonly SortedDictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);

    public BundleBuilder(string name)
    {
        if (string.IsNullOrEmpty(name) || name != name.ToLowerInvariant()) throw new ArgumentException($"bundle names are lower case: '{name}'");
        Name = name;
    }

    public string Name { get; }
    public IReadOnlyCollection<string> Paths => m_Files.Keys;
    public List<string> Dependencies { get; } = new();

    public byte[]? Content(string path) => m_Files.TryGetValue(path, out var b) ? b : null;

    public BundleBuilder Add(string path, byte[] content)
    {
        path = path.Replace('\\', '/').TrimStart('/');
        if (path == AssetBundleFormat.MetaEntry) throw new ArgumentException("reserved entry name");
        m_Files[path] = content;
        return this;
    }

    public BundleBuilder AddText(string path, string text) => Add(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    public BundleBuilder AddFile(string path, string file) => Add(path, File.ReadAllBytes(file));

    /// <summary>The archive without prefix.</summary>
    public byte[] BuildArchive()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Put(string path, byte[] bytes)
            {
                // Pictures and videos are compressed already.
                var level = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
                    || path.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var e = zip.CreateEntry(path, level);
                e.LastWriteTime = s_Stamp;
                using var s = e.Open();
                s.Write(bytes);
            }
            Put(AssetBundleFormat.MetaEntry, System.Text.Encoding.UTF8.GetBytes($"{{\"name\":\"{Name}\"}}"));
            foreach (var (path, bytes) in m_Files) Put(path, bytes);
        }
        return ms.ToArray();
    }

    /// <summary>The whole file: the prefix when the name carries one, then the archive.</summary>
    public byte[] Build()
    {
        var archive = BuildArchive();
        if (!AssetBundleFormat.HasPrefix(Name)) return archive;
        var file = new byte[AssetBundleFormat.PrefixLength + archive.Length];
        AssetBundleFormat.Prefix.CopyTo(file);
        archive.CopyTo(file, AssetBundleFormat.PrefixLength);
        return file;
    }

    /// <summary>The content hash the manifest records.</summary>
    public Hash128 ContentHash()
    {
        using var h = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        foreach (var (path, bytes) in m_Files)
        {
            h.AppendData(System.Text.Encoding.UTF8.GetBytes(path + "\n"));
            h.AppendData(bytes);
        }
        return Hash128.Compute(h.GetHashAndReset());
    }
}
