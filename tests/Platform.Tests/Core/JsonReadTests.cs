using System.Text.Json;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Platform.Tests.Core;

/// <summary>The engine's files were read with Newtonsoft's tree; the runtime's reader must answer them the same way.</summary>
public class JsonReadTests
{
    static readonly string[] Values =
    {
        "0", "-7", "2147483647", "2147483648", "-2147483649", "1.5", "2.5", "-0.5", "1e3", "1E-07", "3.0", "0.1",
        "123456789012", "\"\"", "\"x\"", "\"12\"", "\"1.25\"", "\"资源\"", "\"a\\nb\"", "true", "false", "null",
        "[]", "[1]", "{}", "{\"a\":1}",
    };

    static (bool ok, object? value) Try(Func<object?> f)
    {
        try { return (true, f()); }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or OverflowException or InvalidOperationException) { return (false, null); }
    }

    [Fact]
    public void Values_convert_to_text_numbers_and_whole_numbers_as_the_json_library_converted_them()
    {
        foreach (var text in Values)
        {
            var token = JToken.Parse("{\"k\":" + text + "}")["k"]!;
            using var doc = JsonRead.ParseObject("{\"k\":" + text + "}");
            Assert.True(JsonRead.TryGet(doc.RootElement, "k", out var v));
            Assert.True(Try(() => (string?)token).Equals(Try(() => JsonRead.Text(v))), $"{text} as text: {Try(() => (string?)token)} against {Try(() => JsonRead.Text(v))}");
            Assert.True(Try(() => (float)token).Equals(Try(() => JsonRead.Float(v))), $"{text} as a float: {Try(() => (float)token)} against {Try(() => JsonRead.Float(v))}");
            Assert.True(Try(() => (int)token).Equals(Try(() => JsonRead.Int(v))), $"{text} as an int: {Try(() => (int)token)} against {Try(() => JsonRead.Int(v))}");
            Assert.Equal(token.Type is JTokenType.Integer or JTokenType.Float, JsonRead.IsNumber(v));
        }
    }

    [Theory]
    [InlineData("{\"a\":1,\"b\":2,\"a\":3}")]
    [InlineData("{/* a comment */ \"a\":1, // another\n \"b\":[1,2,],}")]
    [InlineData("{\"a\":{\"b\":{\"c\":[true,null,1.5]}},\"d\":\"e\"}")]
    public void Documents_read_as_the_json_library_read_them(string json)
    {
        var tree = JObject.Parse(json);
        using var doc = JsonRead.ParseObject(json);
        Assert.Equal(tree.Properties().Select(p => (p.Name, p.Value.ToString(Newtonsoft.Json.Formatting.None))),
            JsonRead.Properties(doc.RootElement).Select(p => (p.Name, JToken.Parse(p.Value.GetRawText()).ToString(Newtonsoft.Json.Formatting.None))));
        foreach (var p in tree.Properties())
        {
            Assert.True(JsonRead.TryGet(doc.RootElement, p.Name, out var v));
            Assert.Equal(p.Value.ToString(Newtonsoft.Json.Formatting.None), JToken.Parse(v.GetRawText()).ToString(Newtonsoft.Json.Formatting.None));
        }
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":")]
    [InlineData("")]
    [InlineData("{\"a\":1}}")]
    [InlineData("\uFEFF{\"a\":1}")]
    public void What_is_not_a_json_object_is_refused_as_the_json_library_refused_it(string json)
    {
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => JObject.Parse(json));
        Assert.ThrowsAny<JsonException>(() => JsonRead.ParseObject(json).Dispose());
    }
}
