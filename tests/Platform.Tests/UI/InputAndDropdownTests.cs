using Platform.EventSystems;
using Platform.Testing;
using Platform.UI;
using Xunit;

namespace Platform.Tests.UI;

public class InputAndDropdownTests
{
    static InputField Field(Transform canvas, out Text label, out Text placeholder)
    {
        var rt = UIKit.At("Field", canvas, 0, 0, 300, 40);
        rt.gameObject.AddComponent<Image>();
        label = UIKit.Add<Text>(UIKit.Rect("Text", rt, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero));
        label.raycastTarget = false;
        placeholder = UIKit.Add<Text>(UIKit.Rect("Placeholder", rt, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero));
        placeholder.text = "Enter name"; placeholder.raycastTarget = false;
        var f = rt.gameObject.AddComponent<InputField>();
        f.textComponent = label; f.placeholder = placeholder;
        return f;
    }

    [Fact]
    public void Typing_editing_submitting_and_pasting()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem(); h.Step();
        var canvas = UIKit.Canvas();
        var f = Field(canvas.transform, out var label, out var placeholder);
        var changes = new List<string>(); var ends = new List<string>(); var submits = new List<string>();
        f.onValueChanged.AddListener(changes.Add); f.onEndEdit.AddListener(ends.Add); f.onSubmit.AddListener(submits.Add);
        f.characterLimit = 8;
        Assert.True(placeholder.enabled);
        h.Click(100, 20);
        Assert.True(f.isFocused);
        h.Type("hello");
        Assert.Equal("hello", f.text);
        Assert.Equal("hello", label.text);
        Assert.False(placeholder.enabled);
        Assert.Equal(5, f.caretPosition);
        h.Key(KeyCode.Backspace);
        h.Key(KeyCode.LeftArrow);
        h.Type("X");
        Assert.Equal("helXl", f.text);
        GUIUtility.systemCopyBuffer = "12345";
        Input.Inject.KeyDown(KeyCode.LeftControl); Input.Inject.KeyDown(KeyCode.V); h.Step();
        Input.Inject.KeyUp(KeyCode.V); Input.Inject.KeyUp(KeyCode.LeftControl); h.Step();
        Assert.Equal("helX123l", f.text);            // the limit of 8 cuts the paste
        h.Key(KeyCode.Return);
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "helX123l" }, submits);
        Assert.Equal(new[] { "helX123l" }, ends);
        // Value changes fire once per frame that changed the text (typed text arrives per frame).
        Assert.Equal(new[] { "hello", "hell", "helXl", "helX123l" }, changes);
    }

    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a3.4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "ab_c 9!", "abc9")]
    [InlineData(InputField.ContentType.Name, "john smith", "John Smith")]
    [InlineData(InputField.ContentType.Standard, "any thing!", "any thing!")]
    public void Content_types_validate_what_is_typed(InputField.ContentType type, string typed, string expected)
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem(); h.Step();
        var canvas = UIKit.Canvas();
        var f = Field(canvas.transform, out _, out _);
        f.contentType = type;
        h.Click(100, 20);
        h.Type(typed);
        Assert.Equal(expected, f.text);
    }

    [Fact]
    public void A_validation_hook_and_password_display()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem(); h.Step();
        var canvas = UIKit.Canvas();
        var f = Field(canvas.transform, out var label, out _);
        f.onValidateInput = (text, i, c) => char.ToUpperInvariant(c);
        f.contentType = InputField.ContentType.Password;
        f.onValidateInput = (text, i, c) => char.IsDigit(c) ? '\0' : char.ToUpperInvariant(c);
        h.Click(100, 20);
        h.Type("ab1c");
        Assert.Equal("ABC", f.text);
        Assert.Equal("***", label.text);
        h.Key(KeyCode.Escape);                   // cancel restores the text from before the edit
        Assert.Equal("", f.text);
        Assert.True(f.wasCanceled);
    }

    [Fact]
    public void A_dropdown_shows_its_options_and_picking_one_sets_the_value()
    {
        using var h = new HeadlessHost(width: 480, height: 360);
        UIKit.EventSystem(); h.Step();
        var canvas = UIKit.Canvas();
        var root = UIKit.At("Dropdown", canvas.transform, 100, 300, 160, 30);
        root.gameObject.AddComponent<Image>();
        var caption = UIKit.Add<Text>(UIKit.Rect("Label", root, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero));
        caption.raycastTarget = false;
        // Template: a 160×90 panel under the caption with a content holding one 30 px item.
        var template = UIKit.Rect("Template", root, new Vector2(0, 0), new Vector2(1, 0), Vector2.zero, new Vector2(0, 90), new Vector2(0.5f, 1));
        template.gameObject.AddComponent<Image>();
        var content = UIKit.Rect("Content", template, new Vector2(0, 1), new Vector2(1, 1), Vector2.zero, new Vector2(0, 30), new Vector2(0.5f, 1));
        var item = UIKit.Rect("Item", content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -15), new Vector2(0, 30));
        item.gameObject.AddComponent<Image>();
        var toggle = item.gameObject.AddComponent<Toggle>();
        var itemLabel = UIKit.Add<Text>(UIKit.Rect("Item Label", item, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero));
        itemLabel.raycastTarget = false;
        _ = toggle;
        template.gameObject.SetActive(false);
        var dd = root.gameObject.AddComponent<Dropdown>();
        dd.template = template; dd.captionText = caption; dd.itemText = itemLabel;
        dd.AddOptions(new List<string> { "Red", "Green", "Blue" });
        int changed = -1;
        dd.onValueChanged.AddListener(v => changed = v);
        h.Step();
        Assert.Equal("Red", caption.text);
        h.Click(180, 315);
        Assert.True(dd.IsExpanded);
        var list = GameObject.Find("Dropdown List");
        Assert.NotNull(list);
        var labels = list!.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Equal(new[] { "Red", "Green", "Blue" }, labels);
        // Items hang below the caption, 30 px each: the third sits at 240..270.
        h.Click(180, 255);
        Assert.Equal(2, dd.value);
        Assert.Equal(2, changed);
        Assert.Equal("Blue", caption.text);
        h.Step();
        Assert.False(dd.IsExpanded);
        // A click outside an open list lands on the blocker and just closes it.
        h.Click(180, 315);
        Assert.True(dd.IsExpanded);
        h.Click(20, 20);
        h.Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
    }
}
