using System.Globalization;
using System.Text;
using Platform.Testing;
using Quillfen.Packer;
using Xunit;

namespace Platform.Tests.Assets;

/// <summary>The sample package as the real packer writes it.</summary>
public sealed class PackageTests : IDisposable
{
    readonly string m_Out = Tools.TempDir();
    readonly HeadlessHost m_Host = new();
    readonly PackageWriter m_Writer;

    public PackageTests()
    {
        m_Writer = new PackageWriter(m_Out);
        new SamplePackage(Path.Combine(Repo.Root, "samples"), Repo.Root, Repo.Configuration, m_Writer).Build();
        Application.streamingAssetsPath = m_Out;
    }

    public void Dispose()
    {
        m_Host.Dispose();
        try { Directory.Delete(m_Out, true); } catch (IOException) { }
    }

    string Bundle(string name) => Path.Combine(m_Out, SamplePackage.BundleFolder, name);

    [Fact]
    public void Bundles_load_at_offset_18_or_0_by_name_and_from_memory()
    {
        var common = AssetBundle.LoadFromFile(Bundle("ui_common"), 0, 18)!;
        Assert.NotNull(common);
        var ok = common.LoadAsset<Sprite>("btn_ok")!;
        Assert.Equal(new Rect(0, 0, 96, 40), ok.rect);
        Assert.Equal(new Vector4(4, 4, 4, 4), ok.border);
        Assert.DoesNotContain(common.GetAllAssetNames(), n => n.EndsWith(".meta", StringComparison.Ordinal));
        Assert.Equal(new Color32(60, 170, 80, 255), (Color32)ok.texture.GetPixel(48, 20));
        common.Unload(true);

        var fromMemory = AssetBundle.LoadFromMemory(File.ReadAllBytes(Bundle("ui_common"))[18..])!;
        Assert.Equal(3, fromMemory.LoadAllAssets<Texture2D>().Length);

        // "map_" bundles carry no prefix.
        Assert.True(File.ReadAllBytes(Bundle("map_hall")).AsSpan(0, 2).SequenceEqual("PK"u8));
        Assert.NotNull(AssetBundle.LoadFromFile(Bundle("map_hall"), 0, 0));
        SceneManager.LoadScene("Hall");
        m_Host.Step();
        Assert.NotNull(GameObject.Find("HallRoot/SpawnPoint"));

        var emoji = AssetBundle.LoadFromFile(Bundle("ui_emoji"), 0, 18)!.LoadAsset<SpriteAtlas>("emoji")!;
        Assert.Equal(74, emoji.spriteCount);
        Assert.NotNull(emoji.GetSprite("emoji_73"));
        // The manifest's squares are the atlas sprites' texture rectangles.
        foreach (var line in Quillfen.Packer.SampleContent.EmojiManifest().Split('\n').Skip(1).Where(l => l.Length > 0))
        {
            var f = line.Split('\t');
            var uv = emoji.GetSprite(f[0].Trim('{', '}'))!.outerUV;
            float x = float.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture), y = float.Parse(f[4], System.Globalization.CultureInfo.InvariantCulture);
            float e = float.Parse(f[5], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(new[] { x, y, x + e, y + e }, new[] { uv.x, uv.y, uv.z, uv.w }, (a, b) => MathF.Abs(a - b) < 1e-5f);
        }
    }

    [Fact]
    public void Manifest_lists_every_bundle_with_dependencies_and_hashes()
    {
        var mb = AssetBundle.LoadFromFile(Bundle("assetbundle"), 0, 18)!;
        var m = mb.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "cfg_hall", "data_data", "font_hall", "map_hall", "media_svga", "scene_fx", "scene_navmesh", "ui_common", "ui_emoji", "ui_hall", "ui_hall_lists", "ui_hall_texts", "ui_hall_widgets", "ui_login", "ui_sound", "ui_texts", "video_intro" }, m.GetAllAssetBundles());
        // "video_" bundles carry no prefix either.
        Assert.True(File.ReadAllBytes(Bundle("video_intro")).AsSpan(0, 2).SequenceEqual("PK"u8));
        Assert.Equal(new[] { "ui_common" }, m.GetAllDependencies("ui_login"));
        Assert.Empty(m.GetDirectDependencies("ui_common"));
        Assert.True(m.GetAssetBundleHash("ui_login").isValid);
        Assert.NotEqual(m.GetAssetBundleHash("ui_login"), m.GetAssetBundleHash("ui_common"));
    }

    [Fact]
    public void Name_tables_are_scrambled_in_data_data_and_read_back()
    {
        var data = AssetBundle.LoadFromFile(Bundle("data_data"), 0, 18)!;
        foreach (var table in new[] { "localizationResConfig", "resmap_sprite", "resmap_prefab", "resmap_obj", "resmap_scene" })
        {
            var stored = data.LoadAsset<TextAsset>(table)!.text;
            var plain = SamplePackage.Scramble(stored);
            Assert.NotEqual(plain, stored);
            Assert.DoesNotContain("bundle", stored);
            var lines = plain.Split('\n');
            Assert.True(lines.Length >= 3, table);
            Assert.True(lines[0].Split('\t').Length >= 3);
        }
        string prefab = SamplePackage.Scramble(data.LoadAsset<TextAsset>("resmap_prefab")!.text);
        Assert.Contains("LoginWindow\tAssets/UI/Login/LoginWindow.prefab.json\tui_login", prefab);
    }

    [Theory]
    [InlineData("HallData.bytes", "select name from hall_room where sn = 1001", "新手房")]
    [InlineData("CommonData.bytes", "select count(sn) from common_item", "3")]
    [InlineData("QuillfenData.bytes", "select hex(flags) from qf_level where sn = 3", "03000000010001")]
    public void Databases_are_sqlite_files_keyed_by_sn(string file, string query, string expected)
    {
        string outFile = Path.Combine(m_Out, "q.txt");
        var psi = new System.Diagnostics.ProcessStartInfo("sqlite3") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-readonly");
        psi.ArgumentList.Add(Path.Combine(m_Out, file));
        psi.ArgumentList.Add(query);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string result = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Metadata_files_and_built_ins_are_present_and_a_second_run_writes_nothing()
    {
        foreach (var f in SamplePackage.MetadataFiles)
            Assert.True(new FileInfo(Path.Combine(m_Out, f + ".bytes")).Length > 1000, f);
        var emoji = Resources.Load<TextAsset>("emoji")!.text.Split('\n');
        // Cells in texture coordinates of the square 288-pixel atlas: the first cell is the top left one.
        Assert.Equal("{emoji_0}\t0\t0\t0\t0.8888889\t0.11111111", emoji[1]);
        Assert.Equal("{emoji_73}\t73\t0\t0.11111111\t0\t0.11111111", emoji[74]);
        Assert.Equal(75, emoji.Count(l => l.Length > 0));

        var again = new PackageWriter(m_Out);
        new SamplePackage(Path.Combine(Repo.Root, "samples"), Repo.Root, Repo.Configuration, again).Build();
        Assert.Equal(0, again.Written);
        Assert.True(again.Unchanged > 20);
    }
}
