using Platform.Testing;
using Platform;
using Xunit;

namespace Game.Tests.Resources;

/// <summary>The resource manager on the sample package written by the packer.</summary>
public sealed class SamplePackageTests
{
    /// <summary>Writes the sample package with the real packer; returns its bundle folder.</summary>
    internal static string BuildPackage(string into)
    {
        var packer = Path.Combine(Repo.Root, "tools", "Packer", "bin", Repo.Configuration, "net10.0", "Packer.dll");
        ExternalTool.Run("dotnet", packer, "--samples", Path.Combine(Repo.Root, "samples"), "--out", into, "--configuration", Repo.Configuration);
        return Path.Combine(into, "assetbundle") + "/";
    }

    [Fact]
    public void The_sample_window_scene_and_sprites_load_through_the_name_tables()
    {
        using var f = new ResFixture();
        ResourcesConfig.packageABPath = BuildPackage(Path.Combine(f.Host.DataFolder, "pkg"));
        var go = new GameObject("Boot");
        var rm = f.RM = go.AddComponent<ResourceManager>();
        rm.OnInit();
        Assert.NotNull(rm._assetBundleManifest);
        Assert.Equal("ui_login", rm._resmap_prefab["LoginWindow"][1]);

        GameObject? win = null;
        var winLoader = rm.CreateLoader(2, "LoginWindow", "LoginWindow", o => win = (GameObject)o!, new object?[] { false }, "");
        bool sceneLoaded = false;
        var sceneLoader = rm.CreateLoader(4, "Hall", "Hall", _ => sceneLoaded = true, new object?[] { LoadSceneMode.Additive }, "");
        f.Host.RunUntil(() => win is not null && sceneLoaded, "the window and the scene load", 20);
        Assert.Equal("LoginWindow(Clone)", win!.name);
        Assert.NotNull(win.transform.Find("Buttons/Ok"));
        // the window is real UI: its pictures come from the common bundle, its root charges the module
        Assert.IsType<RectTransform>(win.transform);
        Assert.NotNull(win.GetComponent<ResModuleUtility>());
        Assert.Equal("panel_bg", win.transform.Find("Background")!.GetComponent<Platform.UI.Image>()!.sprite!.name);
        Assert.Equal("确定", win.transform.Find("Buttons/Ok/Label")!.GetComponent<Platform.UI.Text>()!.text);
        Assert.NotNull(GameObject.Find("HallRoot"));
        Assert.Equal(new[] { "ui_common", "ui_login" }, rm._moduleDic["LoginWindow"].Select(i => i.assetBundle.name).OrderBy(n => n));

        var sprite = rm.LoadAsset<Sprite>("btn_ok", 1, "Icons", false);
        Assert.NotNull(sprite);
        Assert.Equal(1, f.Ref("Icons"));

        winLoader.Clear();
        sceneLoader.Clear();
        f.Host.Step();
        Assert.False(win);
        Assert.False(rm.ContainModule("LoginWindow"));
        Assert.True(rm.m_UnUseDic.ContainsKey("ui_login"));
        Assert.False(rm.m_UnUseDic.ContainsKey("ui_common"));   // still held by the sprite's module
        f.Host.Step(30);
        Assert.False(f.Loaded("ui_login"));
        Assert.True(f.Loaded("ui_common"));
    }
}
