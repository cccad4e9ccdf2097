using Platform;
using Xunit;

namespace Game.Tests.Resources;

/// <summary>The frame listener's shader warm-up over a real collection in a bundle and the engine's backend.</summary>
public sealed class ShaderWarmUpTests : IDisposable
{
    readonly List<string> m_Posts = new();

    public ShaderWarmUpTests() => ClearBus();

    public void Dispose() => ClearBus();

    static void ClearBus()
    {
        AMessageEvent.m_FuncDicStr.Clear();
        AMessageEvent.m_FuncDicObject.Clear();
        AMessageEvent.m_FuncDicTcp.Clear();
    }

    ResFixture With(string? collection)
    {
        var f = new ResFixture();
        if (collection is not null)
        {
            f.Row("resmap_obj", FrameListener.ShaderVariantsName, "Assets/Shaders/prewarm_rirurav.shadervariants", "res_shaders");
            f.Bundle("res_shaders", ("prewarm_rirurav.shadervariants", collection));
        }
        f.Start();
        new GameObject("fl").AddComponent<FrameListener>();
        AMessageEvent.AddMessageListenerStr(MessageIds.ShaderWarmUpResult, m_Posts.Add);
        return f;
    }

    void Request(ResFixture f)
    {
        AMessageEvent.DoMessageStr(MessageIds.ShaderWarmUpRequest, "");
        f.Host.Step(2);
    }

    [Fact]
    public void Every_variant_built_posts_True_once_and_a_later_request_does_nothing()
    {
        using var f = With("""{"variants":[{"shader":"UI/Default","keywords":[]},{"shader":"UI/Grayscale","keywords":["GRAY"]}]}""");
        Request(f);
        Assert.Equal(new[] { "True" }, m_Posts);
        var fl = FrameListener.inst!;
        Assert.True(fl.IsSuccess);
        Assert.Equal(2, fl.shaderVariants!.warmedUpVariantCount);
        Assert.Equal(1, f.Ref(FrameListener.ShaderVariantsName));
        Request(f);
        Assert.Equal(new[] { "True" }, m_Posts);
    }

    [Fact]
    public void A_variant_that_cannot_be_built_posts_False_and_the_warm_up_may_be_asked_again()
    {
        using var f = With("""{"variants":[{"shader":"UI/Default"},{"keywords":["ORPHAN"]}]}""");
        Request(f);
        Assert.Equal(new[] { "False" }, m_Posts);
        Assert.False(FrameListener.inst!.IsSuccess);
        Assert.True(f.Logged("variant 1 has no shader"));
        Request(f);
        Assert.Equal(new[] { "False", "False" }, m_Posts);
    }

    [Fact]
    public void Without_the_collection_nothing_is_posted_and_the_missing_row_is_logged()
    {
        using var f = With(null);
        Request(f);
        Assert.Empty(m_Posts);
        Assert.True(f.Logged("映射表中没有这个资源：prewarm_rirurav"));   // a normal load, not a try-load
    }
}
