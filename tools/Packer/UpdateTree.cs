using System.Security.Cryptography;
using System.Text;

namespace Quillfen.Packer;

/// <summary>
/// The hot update's side of the sample: the packaged file list ("filelist" bundle in the package), and a
/// resource-server tree for the next resource version beside the package folder:
/// <code>
/// cdn/android/2/        every file of version 2, "filelist" (bundle) and "filelist.sig"
/// version/hall.json     the version server's reply
/// tarvoGameVersion/gameVersion.txt   the fallback version file
/// </code>
/// Addresses in the two version files are written as "@HOST@" (scheme, host and port of the server), which
/// whoever serves the tree replaces. Version 2 brings a changed "Hall" module, a new hall notice and a
/// changed "ui_login" bundle (not a hall file: fetched on demand).
/// </summary>
public sealed class UpdateTree(string samples, string configuration, PackageWriter package, string serverRoot)
{
    public const int NextVersion = 2;
    public const string AppVersion = "1.0.0";
    public const string HostToken = "@HOST@";
    static readonly UTF8Encoding s_Utf8 = new(false);

    public void Build()
    {
        var v1 = PackagedFiles();
        package.Write(Path.Combine(SamplePackage.BundleFolder, "filelist"), ListBundle(v1));

        var v2 = new SortedDictionary<string, byte[]>(v1, StringComparer.Ordinal);
        string hallNext = Path.Combine(samples, "logic", "HallNext", "bin", configuration, "net10.0", "Hall.dll");
        if (!File.Exists(hallNext)) throw new FileNotFoundException($"the next hall module is not built ({hallNext})");
        v2["Hall.dll.bytes"] = File.ReadAllBytes(hallNext);
        v2["HallNotice.txt"] = s_Utf8.GetBytes("Resource version " + NextVersion + " is here.\n");
        var login = SampleContent.Bundles().First(b => b.Name == "ui_login");
        login.AddText("Assets/Update/notice.txt", "ui_login of resource version " + NextVersion);
        v2["ui_login"] = login.Build();

        var server = new PackageWriter(serverRoot);
        string dir = Path.Combine("cdn", "android", NextVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (name, bytes) in v2) server.Write(Path.Combine(dir, name), bytes);
        var list = ListBundle(v2);
        server.Write(Path.Combine(dir, "filelist"), list);
        server.Write(Path.Combine(dir, "filelist.sig"), Sign(list, Path.Combine(server.Root, dir, "filelist.sig")));

        string version = "1.0." + NextVersion;
        string cdn = HostToken + "/mirror/;" + HostToken + "/cdn/";
        server.Write(Path.Combine("version", "hall.json"),
            s_Utf8.GetBytes("{\"code\":0,\"msg\":\"ok\",\"data\":{\"version\":\"" + version + "\",\"cdnUrl\":\"" + cdn + "\"}}\n"));
        server.Write(Path.Combine("tarvoGameVersion", "gameVersion.txt"),
            s_Utf8.GetBytes("{\"android\":{\"hall\":{\"" + AppVersion + "\":{\"version\":\"" + version + "\",\"cdnUrl\":\"" + cdn + "\"}}}}\n"));
        Console.WriteLine($"packer: update server tree for resource version {NextVersion} in {server.Root} ({server.Written} written)");
    }

    /// <summary>The files of the package that the list describes: bundles, modules and databases.</summary>
    SortedDictionary<string, byte[]> PackagedFiles()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var bundles = Path.Combine(package.Root, SamplePackage.BundleFolder);
        foreach (var f in Directory.EnumerateFiles(bundles))
        {
            var n = Path.GetFileName(f);
            if (n == "filelist" || n.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            files[n] = File.ReadAllBytes(f);
        }
        foreach (var f in Directory.EnumerateFiles(package.Root, "*.bytes"))
        {
            var n = Path.GetFileName(f);
            bool module = n is "Engine.dll.bytes" or "Common.dll.bytes" or "Hall.dll.bytes" or "Quillfen.dll.bytes";
            if (module || !n.EndsWith(".dll.bytes", StringComparison.Ordinal)) files[n] = File.ReadAllBytes(f);
        }
        return files;
    }

    /// <summary>The "filelist" bundle: name|md5|size|kind lines (kind 0 for modules and data, 1 for bundles).</summary>
    static byte[] ListBundle(SortedDictionary<string, byte[]> files)
    {
        var sb = new StringBuilder();
        foreach (var (name, bytes) in files)
        {
            int kind = name.EndsWith(".bytes", StringComparison.Ordinal) || name.EndsWith(".txt", StringComparison.Ordinal) ? 0 : 1;
            sb.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|')
              .Append(bytes.Length).Append('|').Append(kind).Append('\n');
        }
        return new BundleBuilder("filelist").AddText("filelist.txt", sb.ToString()).Build();
    }

    /// <summary>Base64 of the ECDSA P-256 signature of the list; an existing signature that still verifies is kept.</summary>
    byte[] Sign(byte[] list, string existing)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(Path.Combine(samples, "package", "update", "test-signing-key.pem")));
        if (File.Exists(existing))
        {
            try
            {
                var old = Convert.FromBase64String(File.ReadAllText(existing).Trim());
                if (key.VerifyData(list, old, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) return File.ReadAllBytes(existing);
            }
            catch (FormatException) { }
        }
        var sig = key.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(sig) + "\n");
    }
}
