using Platform;
using Xunit;

namespace Game.Tests.Resources;

public sealed class ResourceManagerTests
{
    static ResFixture WithWindow(string key = "Win", string bundle = "ui_win")
    {
        var f = new ResFixture();
        f.Row("resmap_prefab", key, "Assets/UI/" + key + ".prefab", bundle);
        f.Bundle(bundle, (key + ".prefab.json", ResFixture.Template(key)), ("Note.txt", "hello"));
        f.Row("resmap_obj", "Note", "Assets/UI/Note.txt", bundle);
        return f;
    }

    // ---- name tables ---------------------------------------------------------------------------

    [Theory]
    [InlineData(1, "Icon_cn")]
    [InlineData(2, "Icon_en")]
    public void A_key_in_the_localisation_table_selects_the_row_of_its_language_column(int lng, string row)
    {
        using var f = new ResFixture();
        f.Row("localizationResConfig", "Icon", "Icon_cn", "Icon_en");
        f.Row("resmap_obj", "Icon_cn", "Assets/cn/Icon.txt", "res_cn");
        f.Row("resmap_obj", "Icon_en", "Assets/en/Icon.txt", "res_en");
        f.Row("resmap_obj", "#comment", "x", "y");
        f.Row("resmap_obj", "Plain", "Assets/Plain.txt", "res_plain");
        ResourcesConfig.lngType = lng;
        var rm = f.Start();
        rm.GetMapInfo("Icon", 3, out var path, out var ab, false);
        Assert.Equal(rm._resmap_object[row], new[] { path, ab });
        rm.GetMapInfo("Plain", 3, out _, out ab, false);
        Assert.Equal("res_plain", ab);
        Assert.False(rm._resmap_object.ContainsKey("#comment"));
        rm.GetMapInfo("Nothing", 3, out path, out ab, false);
        Assert.Equal(("", ""), (path, ab));
        Assert.True(f.Logged("映射表中没有这个资源：Nothing"));
        Assert.True(rm.IsHasAssets(9, "anything"));
        Assert.False(rm.IsHasAssets(3, "Nothing"));
    }

    [Fact]
    public void A_duplicate_key_keeps_the_first_row_and_the_later_tables_are_still_read()
    {
        using var f = new ResFixture();
        f.Row("resmap_sprite", "A", "p1", "b1");
        f.Row("resmap_sprite", "A", "p2", "b2");
        f.Row("resmap_scene", "S", "ps", "bs");
        var rm = f.Start();
        Assert.Equal("b1", rm._resmap_sprite["A"][1]);
        Assert.True(rm._resmap_scene.ContainsKey("S"));
        Assert.True(f.Logged("键重复：A"));
    }

    // ---- reference counting --------------------------------------------------------------------

    [Fact]
    public void Each_load_adds_a_reference_and_the_bundle_unloads_on_the_30th_step_after_the_last_release()
    {
        using var f = WithWindow();
        var rm = f.Start();
        var a = rm.LoadObject<TextAsset>("Note", "M");
        var b = rm.LoadObject<TextAsset>("Note", "M");
        Assert.Equal("hello", a!.text);
        Assert.Same(a, b);
        Assert.Equal(2, f.Ref("M"));
        Assert.True(rm.DelModuleRef("M"));
        Assert.True(f.Loaded("ui_win"));
        Assert.False(rm.m_UnUseDic.ContainsKey("ui_win"));
        Assert.True(rm.DelModuleRef("M"));
        Assert.False(rm.ContainModule("M"));
        Assert.Equal(30, rm.m_UnUseDic["ui_win"]);
        f.Host.Step(29);
        Assert.True(f.Loaded("ui_win"));
        f.Host.Step();
        Assert.False(f.Loaded("ui_win"));
        Assert.False(a);                // unloaded with its objects
        Assert.False(rm.DelModuleRef("M"));
    }

    [Fact]
    public void A_bundle_shared_by_two_modules_stays_while_either_holds_it_and_a_new_load_cancels_the_countdown()
    {
        using var f = WithWindow();
        var rm = f.Start();
        var first = rm.LoadObject<TextAsset>("Note", "A");
        rm.LoadObject<TextAsset>("Note", "B");
        rm.DelModuleRef("A");
        f.Host.Step(40);
        Assert.True(f.Loaded("ui_win"));
        rm.DelModuleRef("B");
        f.Host.Step(10);
        var again = rm.LoadObject<TextAsset>("Note", "C");
        Assert.Same(first, again);      // not reopened
        Assert.False(rm.m_UnUseDic.ContainsKey("ui_win"));
        f.Host.Step(40);
        Assert.True(f.Loaded("ui_win"));
    }

    [Fact]
    public void A_forced_unload_closes_the_bundle_at_once_and_a_name_in_another_case_is_not_found()
    {
        using var f = WithWindow();
        var rm = f.Start();
        rm.LoadObject<TextAsset>("Note", "M");
        rm.UnloadAssetBundle("UI_WIN", "M", true);
        Assert.True(f.Logged("卸载UI_WIN失败，该ab包未加载！"));
        Assert.True(f.Loaded("ui_win"));
        rm.UnloadAssetBundle("ui_win", "M", true);
        Assert.False(f.Loaded("ui_win"));
        Assert.False(rm._moduleDic.ContainsKey("M"));
    }

    [Fact]
    public void UnloadUnused_sweeps_modules_at_zero_but_never_the_reserved_ones()
    {
        using var f = WithWindow();
        var rm = f.Start();
        rm.LoadObject<TextAsset>("Note", "M");
        rm._refCountDic["M"] = 0;
        rm._refCountDic["data"] = 0;
        int finished = 0;
        rm.UnloadUnused(_ => { }, () => finished++);
        Assert.False(rm.ContainModule("M"));
        Assert.True(rm.ContainModule("data"));
        f.Host.RunUntil(() => finished == 1, "the load finishes", 20);
    }

    // ---- dependencies and bad bundles --------------------------------------------------------

    [Fact]
    public void A_missing_dependency_is_logged_once_and_the_bundle_loads_with_what_opened()
    {
        using var f = new ResFixture();
        f.Row("resmap_prefab", "Panel", "Assets/Panel.prefab", "ui_panel");
        f.BundleWithDeps("ui_panel", new[] { "ui_common", "ui_font" }, ("Panel.prefab.json", ResFixture.Template("Panel")));
        f.Bundle("ui_font", ("Font.txt", "f"));
        var rm = f.Start();   // ui_common is listed in the manifest but missing on disk

        Assert.NotNull(rm.LoadAsset<GameObject>("Panel", 2, "P", false));
        Assert.True(ResourceManager.ms_isLoadAbError);   // left for the caller
        Assert.NotNull(rm.LoadAsset<GameObject>("Panel", 2, "P", false));
        Assert.Equal(2, f.Ref("P"));
        Assert.Equal(1, f.Log.Count(l => l.Contains("找不到Assetbundle :ui_common")));
        Assert.Equal(new[] { "ui_font", "ui_panel" }, rm._moduleDic["P"].Select(i => i.assetBundle.name).OrderBy(n => n));
        Assert.Equal(new[] { "ui_common", "ui_font" }, rm._loadedAssetBundles!["ui_panel"].dependencies);
        rm.DelModuleRef("P");
        rm.DelModuleRef("P");
        Assert.Equal(30, rm.m_UnUseDic["ui_font"]);
        Assert.Equal(30, rm.m_UnUseDic["ui_panel"]);
    }

    [Fact]
    public void Bundles_that_depend_on_each_other_open_once_each_for_the_module()
    {
        using var f = new ResFixture();
        f.Row("resmap_obj", "A", "Assets/A.txt", "res_a");
        f.Row("resmap_obj", "B", "Assets/B.txt", "res_b");
        f.BundleWithDeps("res_a", new[] { "res_b" }, ("A.txt", "a"));
        f.BundleWithDeps("res_b", new[] { "res_a" }, ("B.txt", "b"));
        var rm = f.Start();
        Assert.Equal("a", rm.LoadObject<TextAsset>("A", "M")!.text);
        Assert.Equal("b", rm.LoadObject<TextAsset>("B", "N")!.text);
        Assert.Equal(new[] { "res_a", "res_b" }, rm._moduleDic["M"].Select(i => i.assetBundle.name));
        Assert.Equal(new[] { "res_b", "res_a" }, rm._moduleDic["N"].Select(i => i.assetBundle.name));
        Assert.Equal(new[] { "M", "N" }, rm._loadedAssetBundles!["res_a"].moduleList);
    }

    public static TheoryData<string, byte[]> BadBundles => new()
    {
        { "res_bad", "this is not an archive"u8.ToArray() },
        { "res_cut", ResFixture.BuildBundle("res_cut", new Dictionary<string, byte[]> { ["Win.prefab.json"] = "{}"u8.ToArray() })[..40] },
        { "video_wrong", ResFixture.BuildBundle("res_x", new Dictionary<string, byte[]>()) }, // carries a prefix its name says it has not
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_corrupt_bundle_gives_null_without_a_reference_and_stays_unregistered(string name, byte[] bytes)
    {
        using var f = new ResFixture();
        f.Row("resmap_obj", "Thing", "Assets/Thing.txt", name);
        f.Start();
        File.WriteAllBytes(f.Package + name, bytes);
        Assert.Null(f.RM.LoadObject<TextAsset>("Thing", "M"));
        Assert.True(ResourceManager.ms_isLoadAbError);
        Assert.False(f.RM.ContainModule("M"));
        Assert.False(f.Loaded(name));
        Assert.True(f.Logged("找不到Assetbundle :" + name));
    }

    [Fact]
    public void A_row_naming_a_missing_bundle_is_logged_and_gives_null()
    {
        using var f = new ResFixture();
        f.Row("resmap_obj", "Ghost", "Assets/Ghost.txt", "res_ghost");
        var rm = f.Start();
        Assert.Null(rm.LoadObject<TextAsset>("Ghost", "M"));
        Assert.True(f.Logged("找不到Assetbundle :res_ghost"));
        Assert.False(rm.ContainModule("M"));
        Assert.Equal(1, rm._PacageFileDic["res_ghost"]);
    }

    [Theory]
    [InlineData("video_clip", true)]
    [InlineData("map_town", true)]
    [InlineData("res_plain", false)]
    public void Bundles_of_the_excepted_prefixes_are_opened_from_byte_0_the_others_after_18_bytes(string name, bool fromZero)
    {
        Assert.Equal(!fromZero, ResourceManager.IsEncrypt(name));
        using var f = new ResFixture();
        f.Row("resmap_obj", "T", "Assets/T.txt", name);
        f.Bundle(name, ("T.txt", "t"));
        var rm = f.Start();
        Assert.Equal("t", rm.LoadObject<TextAsset>("T", "M")!.text);
    }

    [Fact]
    public void In_resource_mode_0_every_load_gives_null_and_assets_count_as_on_disk()
    {
        using var f = WithWindow();
        ResourcesConfig.resourceMode = 0;
        var rm = f.Start();
        Assert.Null(rm.LoadObject<TextAsset>("Note", "M"));
        Assert.True(rm.IsAssetsOnDisk("Win"));
        Assert.Null(rm._assetBundleManifest);
    }

    [Fact]
    public void A_bundle_still_downloading_is_moved_to_the_front_and_the_load_waits()
    {
        using var f = WithWindow();
        var q = new Queue();
        ResourceManager.ms_DownloadQueue = q;
        q.Registered.Add("ui_win");
        var rm = f.Start();
        Assert.False(rm.IsAssetsOnDisk("Win"));
        Assert.Null(rm.LoadObject<TextAsset>("Note", "M"));
        Assert.True(ResourceManager.ms_isLoadAbWait);
        Assert.Equal(new[] { "ui_win" }, q.Fast);
        q.Registered.Clear();
        Assert.NotNull(rm.LoadObject<TextAsset>("Note", "M"));
        Assert.True(rm.IsAssetsOnDisk("Win"));
    }

    [Fact]
    public void SetLoadAssets_moves_the_bundle_and_then_its_dependencies_to_the_front_so_dependencies_come_first()
    {
        using var f = new ResFixture();
        f.Row("resmap_prefab", "Panel", "Assets/Panel.prefab", "ui_panel");
        f.BundleWithDeps("ui_panel", new[] { "ui_common" }, ("Panel.prefab.json", ResFixture.Template("Panel")));
        f.BundleWithDeps("ui_common", new[] { "ui_base" }, ("A.txt", "a"));
        f.Bundle("ui_base", ("B.txt", "b"));
        var q = new Queue();
        ResourceManager.ms_DownloadQueue = q;
        q.Registered.UnionWith(new[] { "ui_panel", "ui_base" });
        var rm = f.Start();
        rm.SetLoadAssets("Panel");
        Assert.Equal(new[] { "ui_panel", "ui_base" }, q.Fast);   // each moved to the front in turn: ui_base is fetched first
        var deps = new List<string>();
        rm.GetAllDepAbs("ui_panel", ref deps);
        Assert.Equal(new[] { "ui_common", "ui_base" }, deps);
    }

    sealed class Queue : IResDownloadQueue
    {
        public readonly HashSet<string> Registered = new();
        public readonly List<string> Fast = new();
        public bool Throw;
        public int Ticks;
        public void Tick() { Ticks++; if (Throw) throw new InvalidOperationException("queue broke"); }
        public bool FileIsInDownload(string name) => Registered.Contains(name);
        public void SetFileFast(string name) => Fast.Add(name);
    }

    [Fact]
    public void A_failing_download_step_does_not_stop_the_loads_and_unloads_of_the_frame()
    {
        using var f = WithWindow();
        var q = new Queue { Throw = true };
        ResourceManager.ms_DownloadQueue = q;
        var rm = f.Start();
        rm.LoadObject<TextAsset>("Note", "M");
        rm.DelModuleRef("M");
        object? got = null;
        rm.CreateLoader(3, "Note", "N", o => got = o, null, "");
        f.Host.Step();
        Assert.True(q.Ticks >= 1);
        Assert.NotNull(got);
        Assert.Equal(1, f.Ref("N"));
        Assert.True(f.Logged("queue broke"));
    }

    [Fact]
    public void The_development_record_names_each_bundle_once()
    {
        using var f = WithWindow();
        ResourcesConfig.devModel = 1;
        ResourcesConfig.ms_FileIndexName = "resourceIndex1234.txt";
        ResourcesConfig.tempPath = Path.Combine(f.Host.DataFolder, "UseAbInfo") + "/";
        var rm = f.Start();
        rm.LoadObject<TextAsset>("Note", "M");
        rm.LoadObject<TextAsset>("Note", "M");
        rm.LoadObject<TextAsset>("Nothing", "M");
        var text = File.ReadAllText(ResourcesConfig.tempPath + "resourceIndex1234.txt");
        Assert.Equal("assetbundle|AssetBundleManifest\nData_Data|localizationResConfig\nui_win|Note\n", text);
    }
}
