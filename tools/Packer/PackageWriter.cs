namespace Quillfen.Packer;

/// <summary>Writes files into the package folder only when their content changed, atomically.</summary>
public sealed class PackageWriter
{
    public string Root { get; }
    public int Written { get; private set; }
    public int Unchanged { get; private set; }

    public PackageWriter(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public void Write(string relative, ReadOnlySpan<byte> content)
    {
        var path = Path.Combine(Root, relative);
        if (File.Exists(path) && new FileInfo(path).Length == content.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(content))
        {
            Unchanged++;
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, content.ToArray());
        File.Move(tmp, path, true);
        Written++;
    }

    public void CopyFile(string source, string relative) => Write(relative, File.ReadAllBytes(source));
}
