using Platform;
using Xunit;

namespace Game.Tests.ui;

/// <summary>The window manager: opening, stacking, caching, layering and closing windows by name.</summary>
public class WindowManagerTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    void Windows(params (string name, string level, string state)[] ws)
    {
        foreach (var (n, l, s) in ws) F.Window(n, l, s);
        F.Start();
    }

    [Fact]
    public void Levels_choose_layers_pop_windows_climb_to_the_sixth_layer_and_fixed_levels_take_the_top_five()
    {
        var pops = Enumerable.Range(1, 8).Select(i => ("P" + i, "POP", "DESTROYONCLOSE")).ToArray();
        Windows(pops.Append(("Full", "FULL", "NORMAL")).Append(("F1", "FIXED1", "NORMAL")).Append(("F5", "FIXED5", "NORMAL")).ToArray());
        Assert.Equal(0, F.LayerOf(F.Open("Full")));
        var layers = pops.Select(p => F.LayerOf(F.Open(p.Item1))).ToArray();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 6, 6 }, layers);
        Assert.Equal(5, F.LayerOf(F.Open("F1")));
        Assert.Equal(9, F.LayerOf(F.Open("F5")));
        Assert.Equal(new[] { "Full", "P1", "P2", "P3", "P4", "P5", "P6", "P7", "P8" }, F.StackNames);
        Assert.Equal(11, F.UI.GetShowUINum());
    }

    [Fact]
    public void A_full_window_hides_its_group_and_closing_it_shows_the_group_again_top_first()
    {
        Windows(("A", "FULL", "NORMAL"), ("B", "POP", "NORMAL"), ("C", "FULL", "DESTROYONCLOSE"));
        F.Open("A"); F.Open("B");
        LogicRecorder.Calls.Clear();
        F.Open("C");
        Assert.Equal(new[] { "Hide B 0", "Hide A 0", "Show C" }, LogicRecorder.Windows);
        Assert.Empty(F.PopNames);

        LogicRecorder.Calls.Clear();
        F.UI.Close("C", true);
        Assert.Equal(new[] { "Hide C 1", "Show B", "Show A", "Destroy C" }, LogicRecorder.Windows.OrderBy(w => w.StartsWith("Destroy", StringComparison.Ordinal)).ToArray());
        Assert.Equal(new[] { "B" }, F.PopNames);
        Assert.Equal(new[] { "A", "B" }, F.StackNames);
        Assert.False(F.UI._UIListByName.ContainsKey("C"));
    }

    [Fact]
    public void Reopening_a_pop_window_puts_it_on_top_and_the_one_above_moves_down_without_a_notification()
    {
        Windows(("A", "FULL", "NORMAL"), ("B", "POP", "NORMAL"), ("D", "POP", "NORMAL"));
        F.Open("A"); var b = F.Open("B"); var d = F.Open("D");
        Assert.Equal((1, 2), (F.LayerOf(b), F.LayerOf(d)));
        LogicRecorder.Calls.Clear();
        F.UI.Open("B");
        Assert.Equal(new[] { "Hide B 1", "Show B" }, LogicRecorder.Windows);
        Assert.Equal(new[] { "A", "D", "B" }, F.StackNames);
        Assert.Equal(new[] { "D", "B" }, F.PopNames);
        Assert.Equal((1, 2), (F.LayerOf(d), F.LayerOf(b)));
    }

    [Fact]
    public void Reopening_a_full_window_closes_its_group_and_destroys_the_windows_that_go_on_close()
    {
        Windows(("A", "FULL", "NORMAL"), ("B", "POP", "DESTROYONCLOSE"), ("D", "POP", "DESTROYONCLOSE"));
        F.Open("A"); var b = F.Open("B"); var d = F.Open("D");
        LogicRecorder.Calls.Clear();
        F.UI.Open("A");
        Assert.Equal(new[] { "Hide A 1", "Hide B 1", "Destroy B", "Hide D 1", "Destroy D", "Show A" }, LogicRecorder.Windows);
        Assert.Equal(new[] { "A" }, F.StackNames);
        Assert.False(b); Assert.False(d);
        Assert.Equal(new[] { "A" }, F.UI._UIListByName.Keys.ToArray());
    }

    [Fact]
    public void Cached_windows_show_the_same_object_again_without_the_openers_callback_and_loads_can_be_abandoned()
    {
        Windows(("N", "POP", "NORMAL"), ("L", "POP", "DESTROYONCLOSE"));
        int first = 0, second = 0;
        var n = F.Open("N", _ => first++);
        F.UI.Close("N", true);
        Assert.False(n.gameObject.activeSelf);
        Assert.True(F.UI._UIListByName.ContainsKey("N"));
        F.UI.Open("N", _ => second++);
        Assert.Same(n, F.UI._UIListByName["N"].m_System);
        Assert.True(n._isOpen);
        Assert.Equal((1, 0), (first, second));

        // A close while the template still loads abandons the load.
        F.UI.Open("L");
        Assert.False(F.UI.IsUIOpen("L"));
        F.UI.Close("L", true);
        Assert.False(F.UI._UIListByName.ContainsKey("L"));
        F.Host.Step(5);
        Assert.Null(GameObject.Find("L"));
        Assert.DoesNotContain(LogicRecorder.Windows, w => w.Contains(" L"));
    }

    [Fact]
    public void Deferred_requests_wait_for_the_frame_step_and_a_deferred_close_peeks_whatever_was_asked()
    {
        Windows(("A", "FULL", "NORMAL"), ("B", "POP", "NORMAL"), ("C", "FULL", "NORMAL"));
        F.Open("A"); F.Open("B"); F.Open("C");
        AppConst.msIsUIDealCatche = true;
        LogicRecorder.Calls.Clear();
        F.UI.Close("C", false);
        Assert.Empty(LogicRecorder.Windows);
        F.Host.Step();
        Assert.Equal(new[] { "Hide C 1", "Show B", "Show A" }, LogicRecorder.Windows);
        Assert.Empty(UIManager.ms_OnOpen2CloseUILst);
    }

    [Fact]
    public void Two_windows_on_one_fixed_level_cover_each_other()
    {
        Windows(("X", "FIXED2", "NORMAL"), ("Y", "FIXED2", "NORMAL"));
        F.Open("X");
        LogicRecorder.Calls.Clear();
        F.Open("Y");
        Assert.Equal(new[] { "Hide X 0", "Show Y" }, LogicRecorder.Windows);
        LogicRecorder.Calls.Clear();
        F.UI.Close("Y", true);
        Assert.Equal(new[] { "Hide Y 0", "Show X" }.Select(s => s.Replace("Y 0", "Y 1")).ToArray(), LogicRecorder.Windows);
        Assert.Equal(6, F.LayerOf(F.UI._UIListByName["X"].m_System!));
    }

    [Fact]
    public void A_window_opened_under_a_parent_is_a_child_that_goes_on_close_and_is_never_stacked()
    {
        Windows(("A", "FULL", "NORMAL"), ("Kid", "POP", "NORMAL"));
        var a = F.Open("A");
        var kid = F.Open("Kid", null, a.transform);
        Assert.Equal((AutoManageLevel.CHILD, UIState.DESTROYONCLOSE), (kid.autoManageLevel, kid.uiState));
        Assert.Same(a.transform, kid.transform.parent);
        Assert.Equal(new[] { "A" }, F.StackNames);
        F.UI.Close("Kid", true);
        Assert.False(kid);
        Assert.Equal(new[] { "A" }, F.StackNames);
    }

    [Fact]
    public void A_window_closed_by_the_logic_while_the_group_is_shown_again_stays_closed_and_out_of_the_pop_list()
    {
        Windows(("A", "FULL", "NORMAL"), ("B", "POP", "NORMAL"), ("C", "POP", "NORMAL"), ("D", "FULL", "NORMAL"));
        F.Open("A"); var b = F.Open("B"); F.Open("C"); F.Open("D");
        Assert.Equal(new[] { "A", "B", "C", "D" }, F.StackNames);
        // The logic answers C's show by closing B, which the walk has not reached yet.
        LogicRecorder.OnCall = c =>
        {
            if (c.Func == "UIOnShow" && (string)c.Objs[0]! == "C") F.UI.Close("B", true);
        };
        LogicRecorder.Calls.Clear();
        F.UI.Close("D", true);
        LogicRecorder.OnCall = null;
        // B was hidden under D already, so its close says nothing more.
        Assert.Equal(new[] { "Hide D 1", "Show C", "Show A" }, LogicRecorder.Windows);
        Assert.Equal(new[] { "A", "C" }, F.StackNames);
        Assert.Equal(new[] { "C" }, F.PopNames);
        Assert.False(b.gameObject.activeSelf);
        Assert.All(F.UI._OnShowPopList, w => Assert.Contains(w, F.UI._UIStackList));
    }

    [Fact]
    public void A_deferred_walk_keeps_the_request_being_handled_in_view_so_a_close_then_open_pair_does_not_flash_the_window_below()
    {
        Windows(("Z", "FULL", "NORMAL"), ("X", "FULL", "NORMAL"), ("Y", "FULL", "NORMAL"), ("P", "POP", "NORMAL"), ("Q", "POP", "NORMAL"));
        F.Open("Z"); F.Open("X");
        AppConst.msIsUIDealCatche = true;
        LogicRecorder.Calls.Clear();
        // The logic queues a full close followed by a full open: the close must not show Z again.
        UIManager.ms_OnOpen2CloseUILst.Add(new OpenParamC(true, 1, "X", null, null, ""));
        UIManager.ms_OnOpen2CloseUILst.Add(new OpenParamC(true, 0, "Y", null, null, ""));
        bool seenWhileHandled = false;
        LogicRecorder.OnCall = c =>
        {
            if (c.Func == "UIOnHide" && (string)c.Objs[0]! == "X")
                seenWhileHandled = UIManager.ms_OnOpen2CloseUILst.Count == 2;
        };
        Assert.True(F.Host.RunUntil(() => F.UI.IsUIOpen("Y"), 20));
        LogicRecorder.OnCall = null;
        Assert.Equal(new[] { "Hide X 1", "Show Y" }, LogicRecorder.Windows);
        Assert.True(seenWhileHandled);
        Assert.Empty(UIManager.ms_OnOpen2CloseUILst);

        // A request removed from inside the walk is the one still waiting, not one already handled.
        F.Open("P"); F.Open("Q");
        LogicRecorder.Calls.Clear();
        LogicRecorder.OnCall = c =>
        {
            if (c.Func == "UIOnShow" && (string)c.Objs[0]! == "Q") F.UI.RemoveRepeatOpen("P");
        };
        F.UI.Close("P", true); F.UI.Close("Q", true); F.UI.Open("Q"); F.UI.Open("P");
        F.Host.Step(3);
        LogicRecorder.OnCall = null;
        Assert.Equal(new[] { "Hide P 1", "Hide Q 1", "Show Q" }, LogicRecorder.Windows);
        Assert.False(F.UI.IsUIOpen("P"));
        Assert.Empty(UIManager.ms_OnOpen2CloseUILst);
    }

    // ---- faults: re-entrant requests, double closes, missing templates, windows destroyed by the logic ----

    [Fact]
    public void Windows_opened_and_closed_from_inside_notifications_keep_the_stack_whole()
    {
        Windows(("A", "FULL", "NORMAL"), ("B", "POP", "NORMAL"), ("D", "POP", "DESTROYONCLOSE"), ("E", "POP", "DESTROYONCLOSE"));
        F.Open("A"); F.Open("B"); F.Open("D");
        // The logic answers B's hide by closing D and opening E, and E's show by reopening B.
        LogicRecorder.OnCall = c =>
        {
            if (c.Func == "UIOnHide" && (string)c.Objs[0]! == "B") { F.UI.Close("D", true); F.UI.Open("E"); }
        };
        F.UI.Open("A");
        F.Host.Step(3);
        LogicRecorder.OnCall = null;
        var stack = F.UI._UIStackList;
        Assert.Equal(stack.Count, stack.Distinct().Count());
        Assert.All(stack, w => Assert.True(w));
        Assert.All(F.UI._OnShowPopList, w => Assert.Contains(w, stack));
        Assert.Equal("A", F.StackNames[0]);

        // Deferred: a request that removes a later one and adds another, all in one walk.
        AppConst.msIsUIDealCatche = true;
        LogicRecorder.OnCall = c =>
        {
            if (c.Func == "UIOnShow" && (string)c.Objs[0]! == "B") { F.UI.RemoveRepeatOpen("D"); F.UI.Open("E"); }
        };
        F.UI.Open("B"); F.UI.Open("D");
        F.Host.RunUntil(() => F.UI.IsUIOpen("B") && F.UI.IsUIOpen("E") && UIManager.ms_OnOpen2CloseUILst.Count == 0, 20);
        LogicRecorder.OnCall = null;
        Assert.False(F.UI.IsUIOpen("D"));
        Assert.Equal(F.UI._UIStackList.Count, F.UI._UIStackList.Distinct().Count());
        Assert.True(F.UI.IsUIOpen("E"));
    }

    [Fact]
    public void A_second_close_a_missing_template_and_a_window_destroyed_by_the_logic_are_logged_and_leave_the_stack_sound()
    {
        Windows(("A", "FULL", "NORMAL"), ("B", "POP", "NORMAL"), ("W", "POP", "NORMAL"));
        F.Open("A"); var b = F.Open("B");
        F.UI.Close(b, true);
        LogicRecorder.Calls.Clear();
        F.UI.Close(b, true);
        F.UI.Close("Nope", true);
        Assert.Empty(LogicRecorder.Windows);
        Assert.True(F.Res.Logged("窗口未打开，忽略关闭：B"));
        Assert.True(F.Res.Logged("窗口未打开，忽略关闭：Nope"));
        Assert.Equal(new[] { "A" }, F.StackNames);

        F.UI.Open("Missing");
        Assert.True(F.Res.Logged("<UIManager> 找不到窗口模板：Missing"));
        Assert.False(F.UI._UIListByName.ContainsKey("Missing"));

        var w = F.Open("W");
        EngineObject.Destroy(w.gameObject);
        F.Host.Step();
        Assert.True(F.Res.Logged("<UIManager> 缓存中的窗口被销毁：W"));
        Assert.Equal(new[] { "A" }, F.StackNames);
        Assert.Empty(F.PopNames);
        var again = F.Open("W");
        Assert.NotSame(w, again);
        Assert.Equal(new[] { "A", "W" }, F.StackNames);
    }

    [Fact]
    public void A_template_whose_window_has_another_name_is_destroyed_and_logged()
    {
        F.Window("Wrong", uiName: "Other");
        F.Start();
        F.UI.Open("Wrong");
        F.Host.Step(4);
        Assert.True(F.Res.Logged("<UIManager> UI名称不一致，需要打开的是Wrong，实际得到的是：Other"));
        Assert.Null(F.UI._UIListByName["Wrong"].m_System);
        Assert.Empty(F.StackNames);
    }

    [Fact]
    public void Bulk_closes_empty_the_stacks_and_keep_only_normal_windows_cached()
    {
        Windows(("A", "FULL", "NORMAL"), ("B", "POP", "DESTROYONCLOSE"), ("G", "POP", "DESTROYONCLOSE"), ("C", "FULL", "NORMAL"));
        F.Open("A"); F.Open("B");
        F.Open("G", null, null, "game");
        F.UI.CloseGameUI("game");
        Assert.False(F.UI._UIListByName.ContainsKey("G"));
        F.Open("C");
        F.UI.CloseAllUI();
        Assert.Empty(F.StackNames);
        Assert.Equal(new[] { "A", "C" }, F.UI._UIListByName.Keys.Order().ToArray());
        Assert.False(F.UI.IsUIOpen("A") || F.UI.IsUIOpen("C"));

        F.Open("A"); F.Open("B"); F.Open("C");
        F.UI.ClearStack();
        Assert.Empty(F.StackNames);
        Assert.False(F.UI._UIListByName.ContainsKey("B"));
    }
}
