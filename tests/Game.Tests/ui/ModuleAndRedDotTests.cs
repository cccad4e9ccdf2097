using Newtonsoft.Json.Linq;
using Platform;
using Platform.UI;
using Xunit;

namespace Game.Tests.ui;

/// <summary>UI modules and windows: the calls into the logic, child panels, sorting, the red-dot tree and UIPrefab.</summary>
public class ModuleAndRedDotTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    [Fact]
    public void A_module_named_by_its_object_reports_events_with_both_lists_filled_as_the_logic_reads_them()
    {
        F.Start();
        var go = new GameObject("Bag(Clone)  ");
        var mod = go.AddComponent<UIMod>();
        Assert.Equal("Bag", mod.uiName);
        mod.OnEvent(UIEVENT.UITOGGLE_CLICK_ONCHANGE, 3, new List<object> { 1, true });
        var e = Assert.Single(LogicRecorder.Events);
        Assert.Equal(new[] { 24, 3 }, e.Ints);
        Assert.Equal("Bag", e.Objs[0]);
        Assert.Equal(new List<object> { 1, true }, e.Objs[1]);

        EngineObject.DestroyImmediate(go);
        Assert.Equal("Destroy Bag", LogicRecorder.Windows.Last());
        mod.OnEvent(UIEVENT.UIBUTTON_CLICK, 1, 1L);   // a module that is gone speaks no more
        Assert.Single(LogicRecorder.Events);
    }

    [Fact]
    public void Shows_and_hides_are_notified_once_each_except_for_the_message_dialog_and_child_panels_follow_their_window()
    {
        F.Window("Shop", fill: root =>
        {
            ((JArray)root["components"]!)[3]["fields"]!["relatedChildPanelRoots"] = new JArray(new JObject { ["ref"] = "Tabs" });
            ((JArray)root["children"]!).Add(UIFixture.Child("Tabs", 0, 0, 100, 100, UIFixture.Comp("UISystem", new JObject { ["uiName"] = "ShopTab" })));
        });
        F.Start();
        var shop = F.Open("Shop");
        Assert.Equal(new[] { "Show Shop", "Show ShopTab" }, LogicRecorder.Windows);
        shop.OnShow();
        Assert.Equal(2, LogicRecorder.Windows.Length);
        LogicRecorder.Calls.Clear();
        F.UI.Close("Shop", true);
        Assert.Equal(new[] { "Hide ShopTab 0", "Hide Shop 1", "Destroy ShopTab", "Destroy Shop" }, LogicRecorder.Windows);

        LogicRecorder.Calls.Clear();
        var dlg = new GameObject("DlgMessage").AddComponent<UISystem>();
        dlg.OnHide(0);
        Assert.Empty(LogicRecorder.Windows);
        dlg.OnShow(); dlg.OnShow();
        Assert.Equal(new[] { "Show DlgMessage", "Show DlgMessage" }, LogicRecorder.Windows);
    }

    [Fact]
    public void A_sub_canvas_sorts_above_its_windows_layer_and_takes_its_place_again_when_re_enabled()
    {
        F.Window("Sorted", level: "FIXED1", fill: root => ((JArray)root["children"]!).Add(
            UIFixture.Child("Over", 0, 0, 10, 10, UIFixture.Comp("Canvas", new JObject { ["overrideSorting"] = true }), UIFixture.Comp("UISort", new JObject { ["baseOrder"] = 5 }))));
        F.Start();
        var w = F.Open("Sorted");
        var over = w.transform.Find("Over")!;
        int layerOrder = w.transform.parent!.GetComponent<Canvas>()!.sortingOrder;
        Assert.Equal(50, layerOrder);
        Assert.Equal(55, over.GetComponent<Canvas>()!.sortingOrder);
        over.GetComponent<Canvas>()!.sortingOrder = 0;
        over.gameObject.SetActive(false);
        over.gameObject.SetActive(true);
        Assert.Equal(55, over.GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void The_red_dot_tree_answers_by_its_children_links_each_child_once_and_refuses_unknown_names_and_cycles()
    {
        F.Start();
        UIMod.RegRedPoint("A", "B");
        UIMod.RegRedPoint("A", "C");
        UIMod.RegRedPoint("A", "B");
        Assert.Equal(new[] { "C", "B" }, UIMod.ms_RedPointDic["A"].m_ChildList);
        UIMod.SetRedPoint("C", true);
        Assert.True(UIMod.ms_RedPointDic["A"].IsShow());
        UIMod.SetRedPoint("A", false);
        Assert.True(UIMod.ms_RedPointDic["A"].IsShow());
        UIMod.SetRedPoint("C", false);
        Assert.False(UIMod.ms_RedPointDic["A"].IsShow());

        UIMod.SetRedPoint("Z", true);
        UIMod.SetRedPoint("", false);
        Assert.True(F.Res.Logged("set redpoint err red name=Z isShow=True"));
        Assert.True(F.Res.Logged("set redpoint err red name= isShow=False"));
        Assert.False(UIMod.ms_RedPointDic.ContainsKey("Z"));

        UIMod.RegRedPoint("B", "A"); // would close a loop
        Assert.Empty(UIMod.ms_RedPointDic["B"].m_ChildList);
        Assert.False(UIMod.ms_RedPointDic["A"].IsShow());

        // Every change reaches the receivers under the UI root.
        var dot = new GameObject("Dot");
        var btnGo = new GameObject("RedBtn", typeof(RectTransform));
        btnGo.transform.SetParent(F.Root.m_LayerTrs[1], false);
        dot.transform.SetParent(btnGo.transform, false);
        var btn = btnGo.AddComponent<UIButton>();
        btn.redName = "A"; btn.red = dot.transform;
        UIMod.SetRedPoint("B", true);
        Assert.True(dot.activeSelf);
        UIMod.SetRedPoint("B", false);
        Assert.False(dot.activeSelf);
    }

    [Fact]
    public void A_red_dot_shows_while_any_node_below_it_does_however_deep()
    {
        F.Start();
        UIMod.RegRedPoint("home", "mail");
        UIMod.RegRedPoint("mail", "mail_friend");
        UIMod.RegRedPoint("mail_friend", "friend_request");
        UIMod.SetRedPoint("friend_request", true);
        Assert.True(UIMod.ms_RedPointDic["mail_friend"].IsShow());
        Assert.True(UIMod.ms_RedPointDic["mail"].IsShow());
        Assert.True(UIMod.ms_RedPointDic["home"].IsShow());
        UIMod.SetRedPoint("friend_request", false);
        Assert.False(UIMod.ms_RedPointDic["home"].IsShow());
    }

    [Fact]
    public void Input_is_refused_with_two_fingers_down_unless_the_module_allows_multi_touch()
    {
        F.Start();
        var mod = new GameObject("M").AddComponent<UIMod>();
        Input.Inject.Touch(0, TouchPhase.Began, new Vector2(10, 10));
        Input.Inject.Touch(1, TouchPhase.Began, new Vector2(50, 50));
        F.Host.Step();
        Assert.False(mod.InputValid());
        mod.multiTouchEnabled = true;
        Assert.True(mod.InputValid());
    }

    [Fact]
    public void A_named_template_loads_under_UIPrefab_once_until_the_name_changes()
    {
        F.Window("Item");
        F.Window("Other");
        F.Start();
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var p = holder.AddComponent<UIPrefab>();
        p.SetName("Item");
        holder.SetActive(true);
        Assert.True(F.Host.RunUntil(() => p.m_Go, 10));
        var first = p.m_Go!;
        Assert.Same(holder.transform, first.transform.parent);
        p.SetName("Item");
        holder.SetActive(false); holder.SetActive(true);
        F.Host.Step(3);
        Assert.Same(first, p.m_Go);
        p.SetName("Other");
        holder.SetActive(false); holder.SetActive(true);
        Assert.True(F.Host.RunUntil(() => p.m_Go && p.m_Go!.name.StartsWith("Other", StringComparison.Ordinal), 10));
        Assert.False(first);
    }
}
