namespace Platform.Testing;

/// <summary>A fresh folder in the system's temporary folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; }

    public TempFolder(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public static implicit operator string(TempFolder f) => f.Path;

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Files the tests make with outside tools (clips, sounds, peer binaries), kept under the repository's
/// build folder and reused by later runs instead of being made again in the temporary folder.
/// </summary>
public static class TestCache
{
    /// <summary>The folder build/test-cache/<paramref name="name"/> under <paramref name="repoRoot"/>, made when missing.</summary>
    public static string Folder(string repoRoot, string name)
    {
        var dir = System.IO.Path.Combine(repoRoot, "build", "test-cache", name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// A file name for something made from <paramref name="recipe"/>: the recipe's hash is part of the name,
    /// so a changed recipe makes a new file instead of reusing the old one.
    /// </summary>
    public static string Name(string fileName, params string[] recipe)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", recipe)));
        return System.IO.Path.GetFileNameWithoutExtension(fileName) + "-" + Convert.ToHexStringLower(hash)[..12] + System.IO.Path.GetExtension(fileName);
    }

    /// <summary>
    /// Returns <paramref name="path"/>, making it first when missing: <paramref name="make"/> writes a file
    /// of the same extension at the path it is given, which is then renamed into place, so another run
    /// making the same file at the same time never sees it half written.
    /// </summary>
    public static string Make(string path, Action<string> make)
    {
        if (File.Exists(path)) return path;
        var dir = System.IO.Path.GetDirectoryName(path)!;
        var temp = System.IO.Path.Combine(dir, System.IO.Path.GetFileNameWithoutExtension(path) + ".part-" +
            Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8] + System.IO.Path.GetExtension(path));
        try
        {
            make(temp);
            File.Move(temp, path, true);
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { }
        }
        return path;
    }
}
