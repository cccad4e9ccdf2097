using Platform.EventSystems;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

/// <summary>Toggles in groups, scroll bars, drop-down options and the input field's line types, as the standard engine behaves.</summary>
public class ControlBehaviourTests
{
    static Toggle Tog(Transform canvas, string name, float x, ToggleGroup? g)
    {
        var rt = UIKit.At(name, canvas, x, 0, 80, 80);
        rt.gameObject.AddComponent<Image>();
        var t = rt.gameObject.AddComponent<Toggle>();
        t.group = g;
        return t;
    }

    [Fact]
    public void A_group_keeps_one_toggle_on_each_change_notifies_and_silent_sets_do_not()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem(); h.Step();
        var canvas = UIKit.Canvas();
        var g = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = Tog(canvas.transform, "A", 10, g); var b = Tog(canvas.transform, "B", 110, g); var c = Tog(canvas.transform, "C", 210, g);
        var log = new List<string>();
        foreach (var t in new[] { a, b, c }) t.onValueChanged.AddListener(v => log.Add(t.name + "=" + v));
        a.isOn = true;
        h.Step();
        log.Clear();
        h.Click(150, 40);                                // B
        Assert.Equal(new[] { "A=False", "B=True" }, log);
        Assert.Equal(new[] { false, true, false }, new[] { a.isOn, b.isOn, c.isOn });
        log.Clear();
        h.Click(150, 40);                                // the only one on stays on (no switching off)
        Assert.True(b.isOn);
        Assert.Equal(new[] { "B=True" }, log);
        log.Clear();
        c.SetIsOnWithoutNotify(true);
        Assert.Empty(log);
        Assert.False(b.isOn);                            // turned off by the group, silently too
        g.allowSwitchOff = true;
        c.isOn = false; b.isOn = false;
        Assert.Equal(new[] { "C=False" }, log);
        Assert.False(g.AnyTogglesOn());
        b.interactable = false;
        h.Click(150, 40);
        Assert.False(b.isOn);
    }

    [Fact]
    public void Scroll_bar_values_are_clamped_and_only_changes_notify()
    {
        using var h = new HeadlessHost();
        var canvas = UIKit.Canvas();
        var bar = UIKit.At("Bar", canvas.transform, 0, 0, 300, 30).gameObject.AddComponent<Scrollbar>();
        var got = new List<float>();
        bar.onValueChanged.AddListener(got.Add);
        bar.value = 0.5f; bar.value = 0.5f; bar.value = 7f; bar.value = -1f;
        bar.SetValueWithoutNotify(0.3f);
        bar.numberOfSteps = 3;
        bar.value = 0.7f;
        // Steps compare the stored value with the stepped one: 0.3 stays stored, so 0.7 (stepped 0.5) notifies again.
        Assert.Equal(new[] { 0.5f, 1f, 0f, 0.5f, 0.5f }, got);
        var slider = UIKit.At("S", canvas.transform, 0, 100, 300, 30).gameObject.AddComponent<Slider>();
        slider.minValue = 0; slider.maxValue = 10; slider.wholeNumbers = true;
        slider.value = 3.6f;
        Assert.Equal(4f, slider.value);
        slider.value = 40f;
        Assert.Equal(10f, slider.value);
    }

    [Fact]
    public void Drop_down_options_are_replaced_and_the_value_follows()
    {
        using var h = new HeadlessHost();
        var canvas = UIKit.Canvas();
        var rt = UIKit.At("D", canvas.transform, 0, 0, 200, 40);
        var cap = UIKit.Add<Text>(UIKit.At("Cap", rt, 0, 0, 200, 40));
        var d = rt.gameObject.AddComponent<Dropdown>();
        d.captionText = cap;
        var got = new List<int>();
        d.onValueChanged.AddListener(got.Add);
        d.AddOptions(new List<string> { "a", "b", "c" });
        d.value = 2;
        Assert.Equal("c", cap.text);
        d.ClearOptions();
        Assert.Equal(0, d.value);
        Assert.Equal("", cap.text);
        d.AddOptions(new List<string> { "x", "y" });
        Assert.Equal("x", cap.text);
        d.value = 5;
        Assert.Equal(1, d.value);
        Assert.Equal(new[] { 2, 1 }, got);
    }

    static InputField Field(Transform canvas, float y)
    {
        var rt = UIKit.At("F" + y, canvas, 0, y, 300, 40);
        rt.gameObject.AddComponent<Image>();
        var label = UIKit.Add<Text>(UIKit.Rect("Text", rt, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero));
        label.raycastTarget = false;
        var f = rt.gameObject.AddComponent<InputField>();
        f.textComponent = label;
        return f;
    }

    [Theory]
    [InlineData(InputField.LineType.SingleLine, "ab", true)]
    [InlineData(InputField.LineType.MultiLineSubmit, "ab", true)]
    [InlineData(InputField.LineType.MultiLineNewline, "ab\ncd", false)]
    public void Return_submits_or_breaks_the_line_by_line_type(InputField.LineType type, string text, bool submitted)
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem(); h.Step();
        var canvas = UIKit.Canvas();
        var f = Field(canvas.transform, 60);
        f.lineType = type;
        var submits = new List<string>();
        f.onSubmit.AddListener(submits.Add);
        h.Click(150, 80);
        h.Type("ab");
        h.Key(KeyCode.Return);
        if (!submitted) h.Type("cd");
        Assert.Equal(text, f.text);
        Assert.Equal(submitted, !f.isFocused);
        Assert.Equal(submitted ? new[] { "ab" } : Array.Empty<string>(), submits);
        Assert.Equal(type != InputField.LineType.SingleLine, f.multiLine);
    }

    [Fact]
    public void A_validator_may_replace_or_drop_characters_and_the_limit_counts_what_is_kept_and_tapping_away_ends_the_edit()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        var es = UIKit.EventSystem(); h.Step();
        var canvas = UIKit.Canvas();
        var f = Field(canvas.transform, 200);
        var other = Field(canvas.transform, 60);
        f.characterLimit = 4;
        f.onValidateInput = (t, i, c) => c == 'x' ? '\0' : char.ToUpperInvariant(c);
        var ends = new List<(string text, bool selecting)>();
        f.onEndEdit.AddListener(s => ends.Add((s, es.alreadySelecting)));
        h.Click(150, 220);
        h.Type("axbxcde");
        Assert.Equal("ABCD", f.text);
        h.Click(150, 80);                                  // the other field takes the selection
        Assert.False(f.isFocused);
        Assert.True(other.isFocused);
        Assert.Equal(new[] { ("ABCD", true) }, ends);
        f.characterLimit = 0;
        f.text = "a much longer text than four";        // a set text passes the validator too
        Assert.Equal("A MUCH LONGER TET THAN FOUR", f.text);
    }
}
