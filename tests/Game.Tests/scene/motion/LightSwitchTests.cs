using Platform;
using Platform.Testing;
using Xunit;

namespace Game.Tests.scene.motion;

public sealed class LightSwitchTests : IDisposable
{
    readonly HeadlessHost m_Host = new(0.25);
    readonly List<GameObject> m_Objects = new();

    public void Dispose()
    {
        foreach (var o in m_Objects) if (o) EngineObject.DestroyImmediate(o);
        m_Host.Dispose();
    }

    (DirectLightBehaviour sw, Light light) MakeLight(string tag)
    {
        var go = new GameObject("light " + tag);
        m_Objects.Add(go);
        var light = go.AddComponent<Light>();
        var sw = go.AddComponent<DirectLightBehaviour>();
        sw.enabled = false;  // the tag is set on the object before it listens
        sw.Tag = tag;
        sw.enabled = true;
        return (sw, light);
    }

    static int Listeners => AMessageEvent.m_FuncDicStr.TryGetValue(MessageIds.LightSwitch, out var l) ? l.Count : 0;

    [Fact]
    public void A_message_switches_exactly_the_lights_it_names()
    {
        var sun = MakeLight("sun");
        var fill = MakeLight("fill");
        var rim = MakeLight("rim");
        AMessageEvent.DoMessageStr(-90009, "{\"lightList\":[\"sun\",\"fill\"],\"isEnable\":false}");
        Assert.False(sun.light.enabled);
        Assert.False(fill.light.enabled);
        Assert.True(rim.light.enabled);

        AMessageEvent.DoMessageStr(-90009, "{\"lightList\":[\"SUN\"],\"isEnable\":true}");
        Assert.False(sun.light.enabled);  // tags match case-sensitively
        AMessageEvent.DoMessageStr(-90009, "{\"lightList\":[\"sun\"],\"isEnable\":true}");
        Assert.True(sun.light.enabled);
    }

    [Theory]
    [InlineData("{\"isEnable\":false}")]
    [InlineData("{\"lightList\":null,\"isEnable\":false}")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_message_without_a_light_list_changes_nothing(string json)
    {
        var sun = MakeLight("sun");
        AMessageEvent.DoMessageStr(-90009, json);
        Assert.True(sun.light.enabled);
    }

    [Fact]
    public void A_light_without_a_tag_never_listens_and_a_disabled_switch_ignores_messages_until_enabled_once_more()
    {
        int before = Listeners;
        var untagged = MakeLight("");
        Assert.Equal(before, Listeners);

        var sun = MakeLight("sun");
        Assert.Equal(before + 1, Listeners);
        sun.sw.enabled = false;
        Assert.Equal(before, Listeners);
        AMessageEvent.DoMessageStr(-90009, "{\"lightList\":[\"sun\",\"\"],\"isEnable\":false}");
        Assert.True(sun.light.enabled);
        Assert.True(untagged.light.enabled);

        sun.sw.enabled = true;
        Assert.Equal(before + 1, Listeners);
        AMessageEvent.DoMessageStr(-90009, "{\"lightList\":[\"sun\"],\"isEnable\":false}");
        Assert.False(sun.light.enabled);
    }

    [Fact]
    public void A_switch_on_an_object_without_a_light_does_nothing()
    {
        var go = new GameObject("no light");
        m_Objects.Add(go);
        var sw = go.AddComponent<DirectLightBehaviour>();
        sw.enabled = false;
        sw.Tag = "sun";
        sw.enabled = true;
        AMessageEvent.DoMessageStr(-90009, "{\"lightList\":[\"sun\"],\"isEnable\":false}");
        Assert.Null(go.GetComponent<Light>());
    }

    [Fact]
    public void A_label_alone_has_no_range()
    {
        var a = new LabelAttribute("speed");
        Assert.Equal(("speed", -10000f, -10000f), (a.label, a.min, a.max));
        var b = new LabelAttribute("speed", 0f, 5f);
        Assert.Equal(("speed", 0f, 5f), (b.label, b.min, b.max));
    }
}
