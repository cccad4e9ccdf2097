using Platform;
using Xunit;

namespace Game.Tests.Resources;

public sealed class LoaderTests
{
    static ResFixture Windows(params string[] names)
    {
        var f = new ResFixture();
        var files = new Dictionary<string, byte[]>();
        foreach (var n in names)
        {
            f.Row("resmap_prefab", n, "Assets/UI/" + n + ".prefab", "ui_windows");
            files[n + ".prefab.json"] = System.Text.Encoding.UTF8.GetBytes(ResFixture.Template(n, "ResModuleUtility"));
        }
        files["Plain.prefab.json"] = System.Text.Encoding.UTF8.GetBytes(ResFixture.Template("Plain"));
        files["Broken.prefab.json"] = System.Text.Encoding.UTF8.GetBytes(ResFixture.Template("Broken", "NoSuchComponent"));
        f.Row("resmap_prefab", "Plain", "Assets/UI/Plain.prefab", "ui_windows");
        f.Row("resmap_prefab", "Broken", "Assets/UI/Broken.prefab", "ui_windows");
        f.Row("resmap_prefab", "Missing", "Assets/UI/Missing.prefab", "ui_windows");
        f.Bundle("ui_windows", files);
        return f;
    }

    [Fact]
    public void At_most_two_loaders_finish_per_frame_each_with_its_callback()
    {
        using var f = Windows("A", "B", "C");
        var rm = f.Start();
        var got = new List<GameObject>();
        var loaders = new[] { "A", "B", "C" }.Select(n => rm.CreateLoader(2, n, n, o => got.Add((GameObject)o!), new object?[] { false }, "")).ToArray();
        Assert.Empty(got);
        f.Host.Step();
        Assert.Equal(new[] { "A(Clone)", "B(Clone)" }, got.Select(g => g.name));
        f.Host.Step();
        Assert.Equal(3, got.Count);
        Assert.Empty(rm.m_WillLoadList);
        Assert.All(loaders, l => Assert.True(l.m_isLoadOK));
    }

    [Fact]
    public void An_instantiated_template_charges_its_module_and_clearing_the_loader_gives_everything_back()
    {
        using var f = Windows("Win");
        var rm = f.Start();
        GameObject? win = null;
        var loader = rm.CreateLoader(2, "Win", "Win", o => win = (GameObject)o!, new object?[] { "false" }, "");
        f.Host.Step();
        Assert.NotNull(win);
        var rmu = win!.GetComponent<ResModuleUtility>();
        Assert.Equal("Win", rmu!.moduleName);
        Assert.Equal(2, f.Ref("Win"));   // the loader's load and the instance's component
        loader.Clear();
        f.Host.Step();                    // the destroy happens at the end of the frame
        Assert.False(win);
        Assert.False(rm.ContainModule("Win"));
        Assert.Equal(30, rm.m_UnUseDic["ui_windows"]);  // set by the instance's destruction at the end of the frame
        f.Host.Step(30);
        Assert.False(f.Loaded("ui_windows"));
    }

    [Theory]
    [InlineData("Win (Clone)")]
    [InlineData("Win(Clone)(Clone)")]
    [InlineData("Win  ")]
    public void An_instance_is_charged_to_its_template_name(string objectName)
    {
        Assert.Equal("Win", ResModuleUtility.ModuleNameOf(objectName));
    }

    [Fact]
    public void A_template_without_a_row_or_asset_finishes_without_callback_and_releases_only_what_it_took()
    {
        using var f = Windows("Win");
        var rm = f.Start();
        rm.LoadObject<TextAsset>("none", "M");   // nothing: M has no count
        rm.AddModuleRef("M");                    // M held once by someone else
        int calls = 0;
        var noRow = rm.CreateLoader(2, "NoRow", "M", _ => calls++, null, "");
        var noAsset = rm.CreateLoader(2, "Missing", "M", _ => calls++, null, "");
        var broken = rm.CreateLoader(2, "Broken", "M", _ => calls++, null, "");
        f.Host.Step(2);
        Assert.Equal(0, calls);
        Assert.True(noRow.m_isLoadOK && noAsset.m_isLoadOK && broken.m_isLoadOK);
        Assert.Equal(3, f.Ref("M"));             // the two opened bundle loads took one each
        noRow.Clear(); noAsset.Clear(); broken.Clear();
        Assert.Equal(1, f.Ref("M"));
        Assert.True(f.Logged("unknown component type 'NoSuchComponent'"));
    }

    [Fact]
    public void A_load_retried_while_its_bundle_cannot_open_takes_a_single_reference()
    {
        using var f = Windows("Win");
        var good = File.ReadAllBytes(f.Package + "ui_windows");
        f.Start();
        File.WriteAllBytes(f.Package + "ui_windows", new byte[] { 1, 2, 3 });
        GameObject? win = null;
        var loader = f.RM.CreateLoader(2, "Win", "L", o => win = (GameObject)o!, null, "");
        f.Host.Step(5);
        Assert.Null(win);
        Assert.Single(f.RM.m_WillLoadList);
        Assert.False(f.RM.ContainModule("L"));
        File.WriteAllBytes(f.Package + "ui_windows", good);
        f.Host.Step();
        Assert.NotNull(win);
        Assert.Equal(1, f.Ref("L"));
        loader.Clear();
        Assert.False(f.RM.ContainModule("L"));
    }

    [Fact]
    public void A_template_whose_dependency_is_missing_finishes_on_the_next_step_with_one_reference()
    {
        using var f = new ResFixture();
        f.Row("resmap_prefab", "Panel", "Assets/Panel.prefab", "ui_panel");
        f.BundleWithDeps("ui_panel", new[] { "ui_gone" }, ("Panel.prefab.json", ResFixture.Template("Panel")));
        var rm = f.Start();
        GameObject? got = null;
        var loader = rm.CreateLoader(2, "Panel", "P", o => got = (GameObject)o!, null, "");
        Assert.True(f.Host.RunUntil(() => got is not null, 5));
        Assert.Empty(rm.m_WillLoadList);
        Assert.Equal(1, f.Ref("P"));
        Assert.Equal(1, f.Log.Count(l => l.Contains("找不到Assetbundle :ui_gone")));
        loader.Clear();
        Assert.False(rm.ContainModule("P"));
    }

    [Fact]
    public void A_pooled_load_of_a_key_without_a_row_calls_back_with_null_and_creates_the_pool()
    {
        using var f = Windows("Win");
        var rm = f.Start();
        int calls = 0;
        object? got = "unset";
        var l = rm.CreateLoader(2, "NoRow", "M", o => { calls++; got = o; }, new object?[] { true }, "");
        f.Host.Step();
        Assert.Equal(1, calls);
        Assert.Null(got);
        Assert.True(l.m_isLoadOK);
        Assert.Empty(ResLoader.m_PrefabDic["NoRow"].m_ObjLst);
        rm.CreateLoader(2, "NoRow", "M", o => { calls++; got = o; }, new object?[] { true }, "");
        f.Host.Step();
        Assert.Equal(2, calls);
        Assert.Null(got);
    }

    [Fact]
    public void Clearing_a_queued_loader_cancels_it_without_callback_or_release()
    {
        using var f = Windows("Win");
        var rm = f.Start();
        rm.AddModuleRef("Win");
        int calls = 0;
        var l = rm.CreateLoader(2, "Win", "Win", _ => calls++, null, "");
        l.Clear();
        f.Host.Step(2);
        Assert.Equal(0, calls);
        Assert.Empty(rm.m_WillLoadList);
        Assert.Equal(1, f.Ref("Win"));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_loaders_of_the_frame_still_finish()
    {
        using var f = Windows("A", "B");
        var rm = f.Start();
        int bCalls = 0, aCalls = 0;
        rm.CreateLoader(2, "A", "A", _ => { aCalls++; throw new InvalidOperationException("logic failed"); }, null, "");
        rm.CreateLoader(2, "B", "B", _ => bCalls++, null, "");
        f.Host.Step(3);
        Assert.Equal((1, 1), (aCalls, bCalls));
        Assert.True(f.Logged("logic failed"));
        Assert.Empty(rm.m_WillLoadList);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData("TRUE", true)]
    [InlineData(false, false)]
    [InlineData("yes", false)]
    [InlineData(null, false)]
    public void The_first_parameter_chooses_the_pool(object? param, bool pooled)
    {
        using var f = Windows("Win");
        var rm = f.Start();
        Assert.Equal(pooled, rm.CreateLoader(2, "Win", "Win", null, new[] { param }, "").isFromPool);
        Assert.False(rm.CreateLoader(2, "Win", "Win", null, null, "").isFromPool);
        Assert.IsType<SceneResLoader>(rm.CreateLoader(4, "S", "S", null, new object?[] { LoadSceneMode.Additive }, ""));
    }

    [Fact]
    public void Pooled_loads_share_one_template_reference_and_refill_five_at_a_time()
    {
        using var f = Windows("Item", "Other");
        var rm = f.Start();
        var got = new List<GameObject>();
        var l1 = rm.CreateLoader(2, "Item", "List", o => got.Add((GameObject)o!), new object?[] { true }, "");
        f.Host.Step();
        Assert.Single(got);
        var pool = ResLoader.m_PrefabDic["Item"];
        Assert.Equal(5, pool.m_ObjLst.Count);    // the one left was copied five times before it was handed out
        Assert.Equal(1, f.Ref("List"));
        var l2 = rm.CreateLoader(2, "Item", "List", o => got.Add((GameObject)o!), new object?[] { true }, "");
        rm.CreateLoader(2, "Other", "Else", o => got.Add((GameObject)o!), new object?[] { true }, "");
        f.Host.Step();
        Assert.Equal(3, got.Count);
        Assert.Equal(1, f.Ref("List"));           // pooled loads take none
        l1.Clear();
        Assert.Equal(5, pool.m_ObjLst.Count);
        Assert.Equal("Item", pool.m_ObjLst[^1].name);
        Assert.False(pool.m_ObjLst[^1].activeSelf);
        ResLoader.UnloadPool("List");
        Assert.False(rm.ContainModule("List"));
        Assert.False(ResLoader.m_PrefabDic.ContainsKey("Item"));
        Assert.True(ResLoader.m_PrefabDic.ContainsKey("Other"));
        Assert.Equal(1, f.Ref("Else"));
        l2.Clear();                               // its pool is gone: the instance is destroyed
        ResLoader.UnloadPoolAll();
        Assert.False(rm.ContainModule("Else"));
    }

    [Fact]
    public void Preloads_finish_without_instances_and_report_when_done()
    {
        using var f = Windows("Win");
        var rm = f.Start();
        Assert.True(ResourceManager.IsPreLoadOk());
        ResourceManager.PreloadAssets(2, "Plain", "Pre", false);
        ResourceManager.PreloadAssets(2, "Plain", "Pre", false);
        Assert.False(ResourceManager.IsPreLoadOk());
        Assert.Single(rm.m_WillLoadList);
        f.Host.Step();
        Assert.True(ResourceManager.IsPreLoadOk());
        Assert.Null(ResourceManager.ms_PreAssetDic["Plain"].m_Go);
        Assert.Equal(1, f.Ref("Pre"));
        ResourceManager.UnLoadPreLoad();
        Assert.False(rm.ContainModule("Pre"));
    }

    [Fact]
    public void Typed_loads_through_the_component_are_charged_to_the_instance_module()
    {
        using var f = Windows("Win");
        f.Row("resmap_obj", "Tip", "Assets/Tip.txt", "res_text");
        f.Bundle("res_text", ("Tip.txt", "tip"));
        var rm = f.Start();
        var win = ResModuleUtility.LoadPrefabWithRMU("Plain", true, false)!;
        Assert.Equal("Plain", win.name);
        var rmu = win.GetComponent<ResModuleUtility>()!;
        Assert.Equal(2, f.Ref("Plain"));          // the template load and the added component
        Assert.Equal("tip", rmu.LoadObject<TextAsset>("Tip")!.text);
        Assert.Equal(3, f.Ref("Plain"));
        Assert.Null(ResModuleUtility.LoadPrefabWithRMU("Plain", false, false));
        Assert.True(f.Logged("需要在预制体Plain上挂载ResModuleUtility脚本！"));
        Assert.NotNull(ResModuleUtility.LoadPrefabWithRMU("Plain", false, true));
        Assert.NotNull(ResModuleUtility.LoadObjWithRMU("Tip", "", false));
        Assert.Equal(1, f.Ref("Tip"));
        EngineObject.DestroyImmediate(win);
        Assert.Equal(4, f.Ref("Plain"));          // 2 template loads + 1 typed load remain after the component's release
    }
}
