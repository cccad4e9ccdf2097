using Game.Tests.core;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.resources;

/// <summary>The sample logic opens a window template by name after start-up and releases it on close.</summary>
public class WindowRoadTests
{
    static System.Reflection.MethodInfo HallWindows(string method) =>
        ModuleRuntime.FindType(ModuleRuntime.FindModule("Hall")!, "HallWindows")!.GetMethod(method)!;

    [Fact]
    public void A_window_loads_through_its_module_shows_on_a_layer_and_unloads_30_steps_after_closing()
    {
        using var f = new CoreFixture(realPackage: true);
        var boot = f.StartFirstScene();
        Assert.True(f.RunToDoInit(boot));
        var rm = ResourceManager.instance!;
        var layer = UIRoot.instance!.m_LayerTrs[2];

        HallWindows("OpenLogin").Invoke(null, new object[] { layer });
        var window = () => (GameObject?)ModuleRuntime.FindType(ModuleRuntime.FindModule("Hall")!, "HallWindows")!.GetProperty("Window")!.GetValue(null);
        f.Host.RunUntil(() => window() != null, "the window opens", 30);
        var win = window()!;
        Assert.Same(layer, win.transform.parent);
        Assert.True(rm.ContainModule("LoginWindow"));

        // the player presses Cancel: the instance goes and the bundles wait their 30 steps
        win.transform.Find("Buttons/Cancel")!.GetComponent<Button>()!.onClick.Invoke();
        f.Host.Step();
        Assert.False(win);
        Assert.False(rm.ContainModule("LoginWindow"));
        Assert.True(rm.m_UnUseDic.ContainsKey("ui_login"));
        f.Host.Step(31);
        Assert.False(rm.m_UnUseDic.ContainsKey("ui_login"));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "ui_login");
    }
}
