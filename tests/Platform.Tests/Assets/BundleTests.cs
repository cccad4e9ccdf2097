using Platform.Testing;
using Quillfen.Packer;
using Xunit;

namespace Platform.Tests.Assets;

public sealed class BundleTests : IDisposable
{
    readonly string m_Dir = Tools.TempDir();
    readonly HeadlessHost m_Host = new();
    readonly List<string> m_Errors = new();

    public BundleTests()
    {
        Application.logMessageReceived += (c, _, t) => { if (t is LogType.Error or LogType.Exception) m_Errors.Add(c); };
    }

    public void Dispose()
    {
        m_Host.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    byte[] Png(string colour, int w = 4, int h = 2)
    {
        string f = Path.Combine(m_Dir, Guid.NewGuid().ToString("N") + ".png");
        Tools.Run("convert", "-size", $"{w}x{h}", "xc:" + colour, "PNG32:" + f);
        return File.ReadAllBytes(f);
    }

    BundleBuilder UiBundle()
    {
        var b = new BundleBuilder("ui_main");
        b.Add("Assets/UI/Icons/Star.png", Png("rgb(250,200,0)"));
        b.AddText("Assets/UI/Icons/Star.png.meta", """{"pivot":[0,1],"pixelsPerUnit":50,"filterMode":"Point"}""");
        b.AddText("Assets/UI/readme.txt", "hello");
        b.Add("Assets/Data/blob.weird", new byte[] { 7, 8, 9 });
        b.AddText("Assets/UI/emoji.spriteatlas", """{"texture":"Icons/Star.png","sprites":[{"name":"emoji_0","x":0,"y":0,"w":2,"h":2}]}""");
        return b;
    }

    string Write(string name, byte[] bytes)
    {
        string p = Path.Combine(m_Dir, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    [Fact]
    public void Many_small_entries_read_right_without_a_read_buffer_of_their_own_each()
    {
        var b = new BundleBuilder("texts");
        for (int i = 0; i < 40; i++) b.AddText($"Assets/Texts/t{i}.txt", new string((char)('a' + i % 26), 100 + i));
        var bundle = AssetBundle.LoadFromMemory(b.BuildArchive())!;
        bundle.LoadAsset<TextAsset>("t0");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 40; i++) Assert.Equal(new string((char)('a' + i % 26), 100 + i), bundle.LoadAsset<TextAsset>("t" + i)!.text);
        long perEntry = (GC.GetAllocatedBytesForCurrentThread() - before) / 39;
        // Each read took an 80 KiB buffer of its own before.
        Assert.InRange(perEntry, 0, 16 * 1024);
        bundle.Unload(true);
    }

    [Fact]
    public void Packer_bundle_loads_at_offset_18_and_from_memory_with_names_in_any_case()
    {
        var built = UiBundle().Build();
        Assert.True(AssetFormatPrefix(built));
        var b = AssetBundle.LoadFromFile(Write("ui_main", built), 0, 18)!;
        Assert.NotNull(b);
        Assert.Equal("ui_main", b.name);
        Assert.Contains("assets/ui/icons/star.png", b.GetAllAssetNames());

        var byPath = b.LoadAsset<Texture2D>("assets/ui/icons/STAR.png")!;
        Assert.Same(byPath, b.LoadAsset<Texture2D>("star"));
        Assert.Same(byPath, b.LoadAsset("Star.png"));
        Assert.Equal(new Color32(250, 200, 0, 255), (Color32)byPath.GetPixel(3, 1));
        var sprite = b.LoadAsset<Sprite>("star")!;
        Assert.Same(byPath, sprite.texture);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.rect);
        Assert.Equal(new Vector2(0, 2), sprite.pivot);
        Assert.Equal(50f, sprite.pixelsPerUnit);
        Assert.Equal(FilterMode.Point, byPath.filterMode);
        Assert.Equal("hello", b.LoadAsset<TextAsset>("readme")!.text);
        Assert.Equal(new byte[] { 7, 8, 9 }, b.LoadAsset<TextAsset>("blob")!.bytes);
        Assert.Same(byPath, b.LoadAsset<SpriteAtlas>("emoji")!.GetSprite("emoji_0")!.texture);
        Assert.Null(b.LoadAsset<AudioClipStandIn>("star"));
        Assert.Null(b.LoadAsset("nothing"));
        Assert.True(b.Contains("READme"));

        // The same archive from memory is the same bundle: refused while the file is loaded.
        Assert.Null(AssetBundle.LoadFromMemory(built[18..]));
        Assert.Contains(m_Errors, e => e.Contains("already loaded"));
        b.Unload(true);
        Assert.True(byPath.IsDestroyed);
        var fromMemory = AssetBundle.LoadFromMemory(built[18..])!;
        Assert.Equal("hello", fromMemory.LoadAsset<TextAsset>("readme")!.text);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    static bool AssetFormatPrefix(byte[] file) => file.AsSpan(0, 18).SequenceEqual(AssetBundleFormat.Prefix);

    // A type no importer produces, to show a typed lookup misses cleanly.
    sealed class AudioClipStandIn : AssetObject { }

    public static TheoryData<string, int, ulong> BadFiles => new()
    {
        { "truncated", 0, 18 },
        { "corrupt", 0, 18 },
        { "prefixed-at-0", 0, 0 },
        { "plain-at-18", 0, 18 },
        { "missing", 0, 18 },
        { "past-end", 0, 100000 },
        { "crc", 12345, 18 },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_bundle_files_log_and_register_nothing(string kind, int crc, ulong offset)
    {
        var built = UiBundle().Build();
        byte[]? bytes = kind switch
        {
            "truncated" => built[..(built.Length / 2)],
            "corrupt" => Corrupt(built),
            "plain-at-18" => built[18..],
            "missing" => null,
            _ => built,
        };
        string path = bytes is null ? Path.Combine(m_Dir, "absent") : Write(kind, bytes);
        Assert.Null(AssetBundle.LoadFromFile(path, (uint)crc, offset));
        Assert.Contains(m_Errors, e => e.Contains(path));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The good file still opens afterwards: nothing half-registered blocks it.
        Assert.NotNull(AssetBundle.LoadFromFile(Write("good", built), 0, 18));
    }

    static byte[] Corrupt(byte[] b)
    {
        var c = (byte[])b.Clone();
        // Overwrite the central directory at the end, keep the local header signature in front.
        for (int i = c.Length - 60; i < c.Length - 10; i++) c[i] ^= 0x5A;
        return c;
    }

    /// <summary>A stored (uncompressed) ZIP written by hand, so any entry name can be put in it.</summary>
    static byte[] RawZip(params (string name, string text)[] entries)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        var central = new MemoryStream();
        var c = new BinaryWriter(central);
        foreach (var (name, text) in entries)
        {
            var n = System.Text.Encoding.UTF8.GetBytes(name);
            var d = System.Text.Encoding.UTF8.GetBytes(text);
            uint crc = Crc32.Compute(d);
            uint offset = (uint)ms.Position;
            w.Write(0x04034b50u); w.Write((ushort)20); w.Write((ushort)0); w.Write((ushort)0); w.Write(0u);
            w.Write(crc); w.Write((uint)d.Length); w.Write((uint)d.Length); w.Write((ushort)n.Length); w.Write((ushort)0);
            w.Write(n); w.Write(d);
            c.Write(0x02014b50u); c.Write((ushort)20); c.Write((ushort)20); c.Write((ushort)0); c.Write((ushort)0); c.Write(0u);
            c.Write(crc); c.Write((uint)d.Length); c.Write((uint)d.Length); c.Write((ushort)n.Length);
            c.Write((ushort)0); c.Write((ushort)0); c.Write((ushort)0); c.Write((ushort)0); c.Write(0u); c.Write(offset);
            c.Write(n);
        }
        uint cdOffset = (uint)ms.Position;
        w.Write(central.ToArray());
        w.Write(0x06054b50u); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)entries.Length); w.Write((ushort)entries.Length);
        w.Write((uint)central.Length); w.Write(cdOffset); w.Write((ushort)0);
        return ms.ToArray();
    }

    [Theory]
    [InlineData("../x.txt")]
    [InlineData("Assets/../../x.txt")]
    [InlineData("/etc/x.txt")]
    [InlineData("Assets\\x.txt")]
    [InlineData("C:/x.txt")]
    [InlineData("")]
    public void A_bundle_with_an_entry_name_leaving_the_archive_is_refused(string name)
    {
        var bytes = RawZip(("Assets/ok.txt", "ok"), (name, "bad"));
        Assert.Null(AssetBundle.LoadFromFile(Write("evil", bytes), 0, 0));
        Assert.Contains(m_Errors, e => e.Contains("refused name"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        var good = AssetBundle.LoadFromMemory(RawZip(("Assets/ok.txt", "ok"), ("Assets/sub/x.txt", "x")))!;
        Assert.Equal("x", good.LoadAsset<TextAsset>("x")!.text);
    }

    [Fact]
    public void An_asset_unloaded_by_UnloadAsset_is_read_again_on_the_next_load()
    {
        var b = AssetBundle.LoadFromMemory(RawZip(("Assets/note.txt", "hello")))!;
        var first = b.LoadAsset<TextAsset>("note")!;
        Resources.UnloadAsset(first);
        Assert.False(first);
        var again = b.LoadAsset<TextAsset>("note")!;
        Assert.True(again);
        Assert.NotSame(first, again);
        Assert.Equal("hello", again.text);
    }

    [Fact]
    public void A_picture_that_does_not_decode_fails_alone()
    {
        var b = AssetBundle.LoadFromMemory(UiBundle().Add("Assets/UI/Icons/Broken.png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5 }).BuildArchive())!;
        Assert.Null(b.LoadAsset<Texture2D>("broken"));
        Assert.Null(b.LoadAsset<Sprite>("broken"));
        Assert.Contains(m_Errors, e => e.Contains("Broken.png"));
        Assert.NotNull(b.LoadAsset<Texture2D>("star"));
        Assert.Equal(4, b.LoadAllAssets().Length);
    }

    [Fact]
    public void Crc_of_the_archive_is_checked_when_given()
    {
        var built = UiBundle().Build();
        uint crc = Crc32.Compute(built.AsSpan(18));
        Assert.NotNull(AssetBundle.LoadFromFile(Write("c", built), crc, 18));
    }

    [Fact]
    public void Dependencies_come_from_the_manifest_bundle()
    {
        var manifest = new AssetBundleManifest();
        manifest.Add("ui_main", Hash128.Compute("a"), new[] { "ui_common", "font_main" });
        manifest.Add("ui_common", Hash128.Compute("b"), new[] { "font_main", "tex_shared" });
        manifest.Add("font_main", Hash128.Compute("c"), Array.Empty<string>());
        manifest.Add("tex_shared", Hash128.Compute("d"), new[] { "ui_main" });
        var mb = new BundleBuilder("assetbundle").AddText("AssetBundleManifest.manifest", manifest.ToJson()).Build();

        var bundle = AssetBundle.LoadFromFile(Write("assetbundle", mb), 0, 18)!;
        var m = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "ui_main", "ui_common", "font_main", "tex_shared" }, m.GetAllAssetBundles());
        Assert.Equal(new[] { "ui_common", "font_main" }, m.GetDirectDependencies("ui_main"));
        // Depth first, each once, and the cycle back to ui_main ends.
        Assert.Equal(new[] { "ui_common", "font_main", "tex_shared" }, m.GetAllDependencies("ui_main"));
        Assert.Equal(Hash128.Compute("b"), m.GetAssetBundleHash("ui_common"));
        Assert.Equal(32, m.GetAssetBundleHash("ui_common").ToString().Length);
        Assert.Equal(Hash128.Compute("b"), Hash128.Parse(m.GetAssetBundleHash("ui_common").ToString()));
        Assert.Empty(m.GetAllDependencies("unknown"));
    }

    sealed class Loader : MonoBehaviour
    {
        public string Path = "";
        public AssetBundle? Bundle;
        public TextAsset? Text;
        public bool Done;

        public System.Collections.IEnumerator Run()
        {
            var r = AssetBundle.LoadFromFileAsync(Path, 0, 18);
            yield return r;
            Bundle = r.assetBundle;
            // The other open of the same file may have won the race.
            var a = (Bundle ?? AssetBundle.GetAllLoadedAssetBundles().Single()).LoadAssetAsync<TextAsset>("readme");
            yield return a;
            Text = a.asset as TextAsset;
            Done = true;
        }
    }

    [Fact]
    public void Async_loads_complete_on_the_main_thread_inside_a_coroutine()
    {
        string path = Write("ui_main", UiBundle().Build());
        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.Path = path;
        int main = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        var second = AssetBundle.LoadFromFileAsync(path, 0, 18);
        second.completed += _ => completedOn = Environment.CurrentManagedThreadId;
        loader.StartCoroutine(loader.Run());
        Assert.True(m_Host.RunUntilReal(() => loader.Done || m_Errors.Count > 1 && !m_Errors.TrueForAll(e => e.Contains("already loaded")), TimeSpan.FromSeconds(20)));
        Assert.Equal("hello", loader.Text!.text);
        Assert.Equal(main, completedOn);
        // Two opens of one file: exactly one of them wins, the other reports the duplicate.
        Assert.True(second.assetBundle is null ^ loader.Bundle is null);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    sealed class Holder : MonoBehaviour
    {
        public Texture2D? Tex;
        public List<TextAsset> Texts = new();
    }

    [Fact]
    public void Sweep_frees_objects_of_unloaded_bundles_that_nothing_references()
    {
        var b = AssetBundle.LoadFromFile(Write("ui_main", UiBundle().Build()), 0, 18)!;
        var tex = b.LoadAsset<Texture2D>("star")!;
        var kept = b.LoadAsset<TextAsset>("readme")!;
        var dropped = b.LoadAsset<TextAsset>("blob")!;
        var holder = new GameObject("holder").AddComponent<Holder>();
        holder.Tex = tex;
        holder.Texts.Add(kept);
        b.Unload(false);
        Assert.False(tex.IsDestroyed);

        var op = Resources.UnloadUnusedAssets();
        Assert.True(m_Host.RunUntil(() => op.isDone, 5));
        Assert.True(dropped.IsDestroyed);
        Assert.False(tex.IsDestroyed);
        Assert.False(kept.IsDestroyed);

        EngineObject.DestroyImmediate(holder.gameObject);
        Resources.UnloadUnusedAssets();
        m_Host.Step(2);
        Assert.True(tex.IsDestroyed && kept.IsDestroyed);
    }

    [Fact]
    public void Built_in_resources_load_by_name_from_the_package_folder()
    {
        Application.streamingAssetsPath = m_Dir;
        Directory.CreateDirectory(Path.Combine(m_Dir, "Resources", "ui"));
        File.WriteAllText(Path.Combine(m_Dir, "Resources", "emoji.txt"), "emoji_0\t[0]");
        File.WriteAllBytes(Path.Combine(m_Dir, "Resources", "ui", "dot.png"), Png("rgb(0,0,255)", 2, 2));
        Assert.Equal("emoji_0\t[0]", Resources.Load<TextAsset>("emoji")!.text);
        Assert.Same(Resources.Load("emoji"), Resources.Load<TextAsset>("emoji"));
        Assert.Equal(2, Resources.Load<Sprite>("ui/dot")!.rect.width);
        Assert.Null(Resources.Load<TextAsset>("ui/none"));
        var made = new TextAsset("built in") { name = "Default" };
        Resources.RegisterBuiltIn("Default", made);
        Assert.Same(made, Resources.Load<TextAsset>("Default"));
    }
}
