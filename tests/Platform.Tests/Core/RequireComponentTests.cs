using System.Reflection;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.Core;

public class RequireComponentTests
{
    [RequireComponent(typeof(AudioSource))]
    sealed class Speaker : Image { }

    sealed class PlainImage : Image { }

    [RequireComponent(typeof(AudioSource), typeof(CanvasRenderer))]
    class Chain : MonoBehaviour { }

    sealed class ChainChild : Chain { }

    static Type[] Declared(Type t) =>
        t.GetCustomAttributes<RequireComponentAttribute>(true).SelectMany(a => a.Types).Distinct().ToArray();

    [Fact]
    public void Every_component_gets_what_its_attributes_and_its_bases_attributes_declare()
    {
        var engine = typeof(Component).Assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t));
        var foreign = new[] { typeof(Speaker), typeof(PlainImage), typeof(Chain), typeof(ChainChild) };
        foreach (var t in engine.Concat(foreign))
            Assert.True(Declared(t).SequenceEqual(RequireComponentAttribute.For(t)), t.FullName + ": " + string.Join(", ", RequireComponentAttribute.For(t).Select(x => x.Name)));
        Assert.Equal(new[] { typeof(AudioSource), typeof(RectTransform), typeof(CanvasRenderer) }, RequireComponentAttribute.For(typeof(Speaker)));
    }

    [Fact]
    public void Adding_a_component_adds_what_it_requires()
    {
        using var h = new HeadlessHost();
        var go = new GameObject("speaker");
        go.AddComponent<Speaker>();
        Assert.NotNull(go.GetComponent<AudioSource>());
        Assert.IsType<RectTransform>(go.transform);
        Assert.NotNull(go.GetComponent<CanvasRenderer>());
    }
}
