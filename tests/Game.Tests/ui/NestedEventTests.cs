using Platform;
using Xunit;

namespace Game.Tests.ui;

/// <summary>Events raised from inside the logic's handling of another event leave the outer call's arguments as they were.</summary>
public class NestedEventTests : IDisposable
{
    readonly UIFixture F = new();
    public void Dispose() => F.Dispose();

    [Fact]
    public void A_nested_event_gives_the_outer_calls_arguments_back_when_it_returns_at_every_depth()
    {
        F.Window("Nest");
        F.Start();
        var win = F.Open("Nest");
        var seenAfter = new List<(string, int[], object?[])>();
        var inner = new List<LogicRecorder.Call>();
        LogicRecorder.OnCall = c =>
        {
            if (c.Func != "UIOnEvent") return;
            int id = c.Ints[0];
            if (id == 171)
            {
                // The page request's handler builds the page: the list raises an item event per entry.
                for (int i = 0; i < 3; i++) win.OnEvent(170, 5, new object[] { 0, i });
                seenAfter.Add((ILParams.msz_FuncName, ILParams.ms_IntParamList.ToArray(), ILParams.ms_SysParamList.ToArray()));
            }
            else if (id == 170)
            {
                inner.Add(c);
                // One level deeper: an item's fill raises an event of its own.
                if ((int)((object[])c.Objs[1]!)[1] == 1) win.OnEvent(53, 6, "deep");
                seenAfter.Add((ILParams.msz_FuncName, ILParams.ms_IntParamList.ToArray(), ILParams.ms_SysParamList.ToArray()));
            }
        };
        var page = new object[] { 2, "list" };
        win.OnEvent(171, 4, page);
        Assert.Equal(3, inner.Count);
        Assert.Equal(new[] { 0, 1, 2 }, inner.Select(c => (int)((object[])c.Objs[1]!)[1]));
        // Each item handler saw its own arguments after the deeper event; the page handler saw its own after all three.
        Assert.Equal(4, seenAfter.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("UIOnEvent", seenAfter[i].Item1);
            Assert.Equal(new[] { 170, 5 }, seenAfter[i].Item2);
            Assert.Equal(i, (int)((object[])seenAfter[i].Item3[1]!)[1]);
        }
        Assert.Equal("UIOnEvent", seenAfter[3].Item1);
        Assert.Equal(new[] { 171, 4 }, seenAfter[3].Item2);
        Assert.Same(page, seenAfter[3].Item3[1]);
        Assert.Equal("Nest", seenAfter[3].Item3[0]);
        Assert.Equal(0, ILParams.Depth);
        // A plain event afterwards is unaffected.
        LogicRecorder.OnCall = null;
        win.OnEvent(52, 1, 9);
        Assert.Equal(new[] { 52, 1 }, ILParams.ms_IntParamList);
    }

    [Fact]
    public void A_nested_event_whose_handler_throws_still_restores_the_outer_arguments()
    {
        F.Window("Nest");
        F.Start();
        var win = F.Open("Nest");
        int[]? after = null;
        LogicRecorder.OnCall = c =>
        {
            if (c.Func != "UIOnEvent") return;
            if (c.Ints[0] == 1)
            {
                try { win.OnEvent(2, 0, null); } catch (InvalidOperationException) { }
                after = ILParams.ms_IntParamList.ToArray();
            }
            else throw new InvalidOperationException("logic fault");
        };
        win.OnEvent(1, 7, null);
        Assert.Equal(new[] { 1, 7 }, after);
        Assert.Equal(0, ILParams.Depth);
    }
}
