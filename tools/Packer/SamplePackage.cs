using System.Diagnostics;
using System.Text;
using Newtonsoft.Json.Linq;
using Platform;

namespace Quillfen.Packer;

/// <summary>
/// Builds the package contents from samples/package:
/// bundles (bundles/NAME/... folders and the C# samples) into "assetbundle/", the manifest bundle
/// "assetbundle", the name tables (tables/*.txt, scrambled) in "data_data", the databases (db/*.sql) as
/// "NAME.bytes", the built-in resources (resources/...) into "Resources/", and the metadata files.
/// </summary>
public sealed class SamplePackage(string samples, string repoRoot, string configuration, PackageWriter writer)
{
    /// <summary>Tables inside bundles are stored scrambled with this key; the shell's table reader uses the same one.</summary>
    public const string TableKey = "Qf7#zorvaTbl!9kX";

    public const string BundleFolder = "assetbundle";

    /// <summary>The compiled-in modules whose metadata start-up registers, in its order.</summary>
    public static readonly string[] MetadataFiles =
    {
        "Platform.dll", "Newtonsoft.Json.dll", "System.Collections.dll", "System.Collections.Concurrent.dll",
        "System.Private.CoreLib.dll", "System.Linq.dll", "System.dll", "Game.dll", "Third.dll",
        "System.Runtime.dll", "System.Memory.dll", "System.Runtime.CompilerServices.Unsafe.dll",
    };

    string Package => Path.Combine(samples, "package");

    public void Build()
    {
        var bundles = new List<BundleBuilder>();
        bundles.AddRange(FolderBundles());
        bundles.AddRange(SampleContent.Bundles());
        bundles.Add(NavMeshSample.Bundle(repoRoot));
        bundles.AddRange(HallWindowContent.Bundles());
        bundles.AddRange(HallListContent.Bundles());
        bundles.AddRange(HallTextContent.Bundles());
        bundles.AddRange(HallWidgetsContent.Bundles());
        bundles.AddRange(MediaContent.Bundles());
        MediaContent.Write(writer);
        SkeletalContent.Write(writer);
        bundles.Add(DataBundle());
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in bundles)
            if (!names.Add(b.Name)) throw new InvalidDataException($"two bundles are named '{b.Name}'");

        var manifest = new AssetBundleManifest();
        foreach (var b in bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            foreach (var d in b.Dependencies.Concat(ReferencedBundles(b)).Distinct().Where(d => d != b.Name))
            {
                if (!names.Contains(d)) throw new InvalidDataException($"bundle '{b.Name}' refers to the unknown bundle '{d}'");
                if (!b.Dependencies.Contains(d)) b.Dependencies.Add(d);
            }
            b.Dependencies.Sort(StringComparer.Ordinal);
            manifest.Add(b.Name, b.ContentHash(), b.Dependencies);
            writer.Write(Path.Combine(BundleFolder, b.Name), b.Build());
        }
        writer.Write(Path.Combine(BundleFolder, "assetbundle"),
            new BundleBuilder("assetbundle").AddText("AssetBundleManifest.manifest", manifest.ToJson()).Build());

        Databases();
        Resources();
        Metadata();
    }

    IEnumerable<BundleBuilder> FolderBundles()
    {
        var root = Path.Combine(Package, "bundles");
        if (!Directory.Exists(root)) yield break;
        foreach (var dir in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            var b = new BundleBuilder(Path.GetFileName(dir));
            foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(dir, f).Replace('\\', '/');
                if (rel == "dependencies.txt")
                    b.Dependencies.AddRange(File.ReadAllLines(f).Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#'));
                else b.AddFile(rel, f);
            }
            yield return b;
        }
    }

    /// <summary>Bundles named by asset references ({"asset": bundle}) in the bundle's templates and scenes.</summary>
    static IEnumerable<string> ReferencedBundles(BundleBuilder b)
    {
        foreach (var path in b.Paths)
        {
            if (!path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || b.Content(path) is not { } bytes) continue;
            JToken doc;
            try { doc = JToken.Parse(Encoding.UTF8.GetString(bytes)); }
            catch (Newtonsoft.Json.JsonException e) { throw new InvalidDataException($"{b.Name}/{path}: {e.Message}"); }
            foreach (var o in (doc is JContainer c ? c.DescendantsAndSelf() : Enumerable.Empty<JToken>()).OfType<JObject>())
                if (o["asset"] is JValue { Value: string name }) yield return name.ToLowerInvariant();
        }
    }

    BundleBuilder DataBundle()
    {
        var b = new BundleBuilder("data_data");
        var dir = Path.Combine(Package, "tables");
        if (Directory.Exists(dir))
            foreach (var f in Directory.EnumerateFiles(dir, "*.txt").Order(StringComparer.Ordinal))
            {
                string text = File.ReadAllText(f, Encoding.UTF8).Replace("\r\n", "\n");
                string more = HallWindowContent.TableRows(Path.GetFileNameWithoutExtension(f)) + MediaContent.TableRows(Path.GetFileNameWithoutExtension(f))
                    + HallListContent.TableRows(Path.GetFileNameWithoutExtension(f))
                    + HallTextContent.TableRows(Path.GetFileNameWithoutExtension(f))
                    + HallWidgetsContent.TableRows(Path.GetFileNameWithoutExtension(f));
                if (more.Length > 0) text = text.TrimEnd('\n') + "\n" + more;
                b.AddText("Assets/Data/" + Path.GetFileName(f), Scramble(text));
            }
        return b;
    }

    /// <summary>Each UTF-16 code unit XOR the key's unit at the same position modulo 16 (its own inverse).</summary>
    public static string Scramble(string text) => string.Create(text.Length, text, static (span, src) =>
    {
        for (int i = 0; i < span.Length; i++) span[i] = (char)(src[i] ^ TableKey[i % 16]);
    });

    void Databases()
    {
        var dir = Path.Combine(Package, "db");
        if (!Directory.Exists(dir)) return;
        foreach (var sql in Directory.EnumerateFiles(dir, "*.sql").Order(StringComparer.Ordinal))
        {
            string tmp = Path.Combine(Path.GetTempPath(), "qf-packer-" + Guid.NewGuid().ToString("N") + ".db");
            string? generated = ConfigTables.WriteScript(Path.GetFileNameWithoutExtension(sql));
            try
            {
                var psi = new ProcessStartInfo("sqlite3") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { "-bail", tmp, ".read " + Path.GetFullPath(sql).Replace("\"", "") }) psi.ArgumentList.Add(a);
                if (generated is not null) psi.ArgumentList.Add(".read " + generated);
                using var p = Process.Start(psi) ?? throw new IOException("sqlite3 did not start");
                string err = p.StandardError.ReadToEnd();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidDataException($"{Path.GetFileName(sql)}: sqlite3 failed: {err.Trim()}");
                writer.Write(Path.GetFileNameWithoutExtension(sql) + ".bytes", File.ReadAllBytes(tmp));
            }
            finally { try { File.Delete(tmp); if (generated is not null) File.Delete(generated); } catch (IOException) { } }
        }
    }

    void Resources()
    {
        var dir = Path.Combine(Package, "resources");
        if (Directory.Exists(dir))
            foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                writer.CopyFile(f, Path.Combine(Platform.Resources.FolderName, Path.GetRelativePath(dir, f)));
        writer.Write(Path.Combine(Platform.Resources.FolderName, "emoji.txt"), Encoding.UTF8.GetBytes(SampleContent.EmojiManifest()));
    }

    void Metadata()
    {
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        foreach (var file in MetadataFiles)
        {
            string? source = new[]
            {
                Path.Combine(repoRoot, "build", "app", file),
                Path.Combine(repoRoot, "src", Path.GetFileNameWithoutExtension(file), "bin", configuration, "net10.0", file),
                Path.Combine(repoRoot, "src", "Platform", "bin", configuration, "net10.0", file),
                Path.Combine(runtime, file),
            }.FirstOrDefault(File.Exists);
            if (source is null) throw new FileNotFoundException($"no built assembly {file} for the metadata files");
            writer.CopyFile(source, file + ".bytes");
        }
    }
}
