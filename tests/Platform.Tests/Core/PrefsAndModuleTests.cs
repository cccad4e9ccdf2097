using Platform.Testing;
using Xunit;

namespace Platform.Tests.Core;

public class PrefsAndModuleTests
{
    [Fact]
    public void Preferences_survive_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillfen-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = new HeadlessHost(dataFolder: folder))
            {
                PlayerPrefs.SetInt("i", 7);
                PlayerPrefs.SetFloat("f", 0.25f);
                PlayerPrefs.SetString("s", "资源 ok");
                PlayerPrefs.SetString("gone", "x");
                PlayerPrefs.DeleteKey("gone");
            } // shutdown saves
            using (var h = new HeadlessHost(dataFolder: folder))
            {
                Assert.Equal(7, PlayerPrefs.GetInt("i"));
                Assert.Equal(0.25f, PlayerPrefs.GetFloat("f"));
                Assert.Equal("资源 ok", PlayerPrefs.GetString("s"));
                Assert.False(PlayerPrefs.HasKey("gone"));
                Assert.Equal(3, PlayerPrefs.GetInt("s", 3)); // wrong type gives the default
                Assert.False(File.Exists(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName + ".tmp")));
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_save_replaces_the_preference_file_whole_and_leaves_no_temporary_file()
    {
        using var h = new HeadlessHost();
        PlayerPrefs.SetString("s", "old");
        PlayerPrefs.Save();
        var file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        var link = Path.Combine(h.DataFolder, "old-prefs");
        // A hard link shares the file's data: writing in place would change it too, a rename does not.
        var ln = System.Diagnostics.Process.Start("ln", new[] { file, link })!;
        Assert.True(ln.WaitForExit(10_000) && ln.ExitCode == 0, "ln failed");
        string before = File.ReadAllText(link);
        PlayerPrefs.SetString("s", "new");
        PlayerPrefs.Save();
        Assert.Equal(before, File.ReadAllText(link));
        Assert.Contains("new", File.ReadAllText(file));
        Assert.Equal(new[] { PlayerPrefs.FileName }, Directory.GetFiles(Application.persistentDataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void The_preference_file_keeps_its_text_for_every_kind_of_value()
    {
        using var h = new HeadlessHost();
        PlayerPrefs.SetInt("i", -7);
        PlayerPrefs.SetInt("max", int.MaxValue);
        PlayerPrefs.SetFloat("f", 0.1f);
        PlayerPrefs.SetFloat("tiny", 1e-7f);
        PlayerPrefs.SetFloat("whole", 3f);
        PlayerPrefs.SetString("s", "资源 \"ok\"\n\\");
        PlayerPrefs.Save();
        var text = File.ReadAllText(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName));
        // Stored files are read back by every later build: the text stays as it is.
        Assert.Equal("""
            {
              "i": {
                "t": "i",
                "v": -7
              },
              "max": {
                "t": "i",
                "v": 2147483647
              },
              "f": {
                "t": "f",
                "v": 0.1
              },
              "tiny": {
                "t": "f",
                "v": 1E-07
              },
              "whole": {
                "t": "f",
                "v": 3.0
              },
              "s": {
                "t": "s",
                "v": "资源 \"ok\"\n\\"
              }
            }
            """, text.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void The_preference_file_is_written_as_the_json_library_writes_it()
    {
        // Every character up to U+3000 and a few beyond, lone surrogates included, in keys and values.
        var all = new string(Enumerable.Range(0, 0x3000).Select(i => (char)i).ToArray()) + "\uD800x\uDC00\uFFFE\uFFFF";
        var floats = new[]
        {
            0f, -0f, 1f, -1f, 3f, 0.1f, 1e-7f, 1e7f, 1e10f, 123456789f, 16777216f, float.MaxValue, float.MinValue,
            float.Epsilon, 1.17549435E-38f, 0.3333333f, 2.5e-5f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        };
        var values = new List<KeyValuePair<string, object>>();
        for (int i = 0; i < floats.Length; i++) values.Add(new("f" + i, floats[i]));
        foreach (var n in new[] { 0, -7, int.MaxValue, int.MinValue }) values.Add(new("i" + n, n));
        values.Add(new("s", all));
        values.Add(new(all, ""));
        values.Add(new("", "资源 \"ok\"\n\\"));

        var reference = new Newtonsoft.Json.Linq.JObject();
        foreach (var (k, v) in values)
        {
            var (t, value) = v switch
            {
                int i => ("i", new Newtonsoft.Json.Linq.JValue(i)),
                float f => ("f", new Newtonsoft.Json.Linq.JValue(f)),
                _ => ("s", new Newtonsoft.Json.Linq.JValue((string)v)),
            };
            reference[k] = new Newtonsoft.Json.Linq.JObject { ["t"] = t, ["v"] = value };
        }
        Assert.Equal(reference.ToString(Newtonsoft.Json.Formatting.Indented), PlayerPrefs.Write(values));
        Assert.Equal(new Newtonsoft.Json.Linq.JObject().ToString(Newtonsoft.Json.Formatting.Indented), PlayerPrefs.Write(values.Take(0)));
    }

    [Fact]
    public void A_corrupt_preference_file_is_reported_and_starts_empty()
    {
        using var h = new HeadlessHost();
        Directory.CreateDirectory(Application.persistentDataPath);
        File.WriteAllText(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName), "{not json");
        var errors = 0;
        Application.logMessageReceived += (_, _, t) => { if (t == LogType.Error) errors++; };
        Assert.False(PlayerPrefs.HasKey("x"));
        Assert.Equal(1, errors);
    }

    [Fact]
    public void A_module_loads_from_bytes_and_its_static_operation_runs()
    {
        var bytes = File.ReadAllBytes(Repo.SampleModule("Engine"));
        var module = ModuleRuntime.LoadModule(bytes);
        Assert.Same(module, ModuleRuntime.LoadModule(bytes));
        var type = ModuleRuntime.FindType(module, "EngineInfo");
        Assert.NotNull(type);
        var op = ModuleRuntime.BindStatic(type!, "Describe");
        Assert.Equal("sample logic engine module", op!.Invoke(null));
        Assert.Null(ModuleRuntime.BindStatic(type!, "Nope"));
    }

    [Fact]
    public void Bad_module_bytes_are_rejected()
    {
        Assert.Throws<BadImageFormatException>(() => ModuleRuntime.LoadModule(new byte[] { 1, 2, 3 }));
        Assert.Throws<BadImageFormatException>(() => ModuleRuntime.LoadModule(Array.Empty<byte>()));
    }

    // The identity reader against the framework's general metadata reader, on every assembly of the runtime and
    // of the program, on native libraries, and on cut and mutated images (which must answer, never throw).
    [Fact]
    public void Module_images_name_themselves_as_the_metadata_reader_reads_them()
    {
        var files = Directory.GetFiles(Path.GetDirectoryName(typeof(object).Assembly.Location)!)
            .Concat(Directory.GetFiles(AppContext.BaseDirectory, "*.dll"))
            .Concat(new[] { Repo.SampleModule("Engine") })
            .Where(f => f.EndsWith(".dll", StringComparison.Ordinal) || f.EndsWith(".so", StringComparison.Ordinal) || f.EndsWith(".bytes", StringComparison.Ordinal))
            .ToList();
        int assemblies = 0;
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            (string, Version)? expected = null;
            try
            {
                using var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(bytes));
                if (pe.HasMetadata)
                {
                    var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
                    if (md.IsAssembly) expected = (md.GetString(md.GetAssemblyDefinition().Name), md.GetAssemblyDefinition().Version);
                }
            }
            catch (BadImageFormatException) { }
            bool ok = ModuleImage.TryReadIdentity(bytes, out var name, out var version);
            Assert.True(expected.HasValue == ok, $"{Path.GetFileName(file)}: read {ok}, the metadata reader {expected.HasValue}");
            if (expected is { } e) { Assert.Equal(e, (name, version)); assemblies++; }
            using (var s = File.OpenRead(file))
                Assert.Equal((ok, name, version), (ModuleImage.TryReadIdentity(s, out var n2, out var v2), n2, v2));
        }
        Assert.True(assemblies > 100, $"only {assemblies} assemblies were compared");

        var image = File.ReadAllBytes(typeof(EngineLoop).Assembly.Location);
        for (int cut = 0; cut < 4096; cut += 7) ModuleImage.TryReadIdentity(image[..cut], out _, out _);
        int metadata;
        using (var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(image))) metadata = pe.PEHeaders.MetadataStartOffset;
        var rng = new Random(5);
        for (int i = 0; i < 3000; i++)
        {
            var m = (byte[])image.Clone();
            // Mutations in the headers and in the metadata root and table header, where the reader looks.
            for (int k = rng.Next(1, 6); k > 0; k--) m[(rng.Next(2) == 0 ? 0 : metadata) + rng.Next(0x400)] = (byte)rng.Next(256);
            if (ModuleImage.TryReadIdentity(m, out var n, out _)) Assert.False(string.IsNullOrEmpty(n));
        }
    }

    [Fact]
    public void Metadata_registration_of_a_module_not_loaded_yet_answers_without_loading_it()
    {
        const string name = "System.Formats.Tar";
        static bool Loaded() => AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == name);
        Assert.False(Loaded());
        var image = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, name + ".dll"));
        ModuleRuntime.ResetRegistrations();
        Assert.Equal(MetadataResult.Ok, ModuleRuntime.RegisterMetadata(image, MetadataMode.Consistent));
        Assert.False(Loaded());
    }

    [Fact]
    public void Metadata_registration_names_its_result()
    {
        ModuleRuntime.ResetRegistrations();
        var platform = File.ReadAllBytes(typeof(EngineLoop).Assembly.Location);
        Assert.Equal(MetadataResult.Ok, ModuleRuntime.RegisterMetadata(platform, MetadataMode.SuperSet));
        Assert.Equal(MetadataResult.AlreadyRegistered, ModuleRuntime.RegisterMetadata(platform, MetadataMode.SuperSet));
        Assert.Equal(MetadataResult.BadImage, ModuleRuntime.RegisterMetadata(new byte[] { 0x4d, 0x5a, 0 }, MetadataMode.SuperSet));
        Assert.Equal(MetadataResult.ModuleNotCompiledIn, ModuleRuntime.RegisterMetadata(File.ReadAllBytes(Repo.SampleModule("Engine")), MetadataMode.SuperSet));
        Assert.Equal("AlreadyRegistered", ModuleRuntime.RegisterMetadata(platform, MetadataMode.SuperSet).ToString());
    }

    [Fact]
    public void Metadata_registration_from_a_file_answers_as_from_its_bytes_and_reads_only_what_it_needs()
    {
        var platform = typeof(EngineLoop).Assembly.Location;
        var core = typeof(object).Assembly.Location;
        var dir = Path.Combine(Path.GetTempPath(), "quillfen-metadata-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var whole = File.ReadAllBytes(platform);
            var cut = Path.Combine(dir, "cut.dll");
            File.WriteAllBytes(cut, whole[..(whole.Length / 3)]);
            var tiny = Path.Combine(dir, "tiny.dll");
            File.WriteAllBytes(tiny, new byte[] { 0x4d, 0x5a, 0 });
            var empty = Path.Combine(dir, "empty.dll");
            File.WriteAllBytes(empty, Array.Empty<byte>());
            foreach (var file in new[] { platform, core, Repo.SampleModule("Engine"), cut, tiny, empty })
            {
                ModuleRuntime.ResetRegistrations();
                var fromBytes = ModuleRuntime.RegisterMetadata(File.ReadAllBytes(file), MetadataMode.SuperSet);
                ModuleRuntime.ResetRegistrations();
                MetadataResult fromFile;
                using (var s = File.OpenRead(file)) fromFile = ModuleRuntime.RegisterMetadata(s, MetadataMode.SuperSet);
                Assert.True(fromBytes == fromFile, $"{Path.GetFileName(file)}: {fromBytes} from its bytes, {fromFile} from the file");
                using (var s = File.OpenRead(file))
                    Assert.Equal(fromBytes == MetadataResult.Ok ? MetadataResult.AlreadyRegistered : fromBytes, ModuleRuntime.RegisterMetadata(s, MetadataMode.SuperSet));
            }
            Assert.Equal(MetadataResult.BadImage, ModuleRuntime.RegisterMetadata((Stream?)null, MetadataMode.SuperSet));

            // The core library's image is many megabytes; its registration reads a few kilobytes of it.
            ModuleRuntime.ResetRegistrations();
            long before = GC.GetAllocatedBytesForCurrentThread();
            using (var s = File.OpenRead(core)) Assert.Equal(MetadataResult.Ok, ModuleRuntime.RegisterMetadata(s, MetadataMode.SuperSet));
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < new FileInfo(core).Length / 20, $"registering the core library allocated {allocated} bytes");
        }
        finally { Directory.Delete(dir, true); ModuleRuntime.ResetRegistrations(); }
    }

    [Fact]
    public void OpenURL_refuses_anything_but_http_and_https()
    {
        using var h = new HeadlessHost();
        Assert.False(Application.OpenURL("file:///etc/passwd"));
        Assert.False(Application.OpenURL("javascript:alert(1)"));
        Assert.False(Application.OpenURL("not a url"));
        Assert.False(Application.OpenURL("https://example.com/")); // allowed, but opening is off in tests
    }

    [Fact]
    public void Native_libraries_resolve_by_short_name()
    {
        Assert.True(NativeLibraries.TryLoad("c", out var h));
        Assert.NotEqual(IntPtr.Zero, h);
        Assert.False(NativeLibraries.TryLoad("definitely-not-a-library", out _));
    }

    [Fact]
    public void System_info_reads_the_machine()
    {
        Assert.True(SystemInfo.systemMemorySize > 100);
        Assert.Equal(40, SystemInfo.deviceUniqueIdentifier.Length);
        Assert.False(string.IsNullOrEmpty(SystemInfo.processorType));
    }
}

public class PreferenceEntryTests
{
    [Fact]
    public void An_entry_of_the_wrong_type_is_skipped_and_logged_and_every_other_entry_survives_the_next_save()
    {
        using var h = new HeadlessHost();
        Directory.CreateDirectory(Application.persistentDataPath);
        var file = Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);
        File.WriteAllText(file, """
            { "a": { "t": "i", "v": 1 },
              "bad": { "t": "i", "v": "not a number" },
              "arr": { "t": "s", "v": [1, 2] },
              "odd": 5,
              "b": { "t": "s", "v": "later" },
              "c": { "t": "f", "v": 2.5 } }
            """);
        var warnings = new List<string>();
        Application.logMessageReceived += (c, _, t) => { if (t == LogType.Warning) warnings.Add(c); };
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
        Assert.Equal("later", PlayerPrefs.GetString("b"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat("c"));
        Assert.False(PlayerPrefs.HasKey("bad"));
        Assert.Equal(3, warnings.Count(w => w.Contains("skipped the entry")));
        PlayerPrefs.SetInt("d", 4);
        PlayerPrefs.Save();
        PlayerPrefs.Unload();
        Assert.Equal(("later", 2.5f, 4), (PlayerPrefs.GetString("b"), PlayerPrefs.GetFloat("c"), PlayerPrefs.GetInt("d")));
    }
}
