using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Core;

/// <summary>
/// The engine's files were read with Newtonsoft's tree: the engine's own reader must answer them the same way, and
/// accept exactly what the runtime's JSON reader accepts under the same leniency (comments, trailing commas).
/// </summary>
public class JsonReadTests
{
    static readonly string[] Values =
    {
        "0", "-0", "-7", "2147483647", "2147483648", "-2147483649", "1.5", "2.5", "-0.5", "1e3", "1E-07", "3.0", "0.1",
        "123456789012", "\"\"", "\"x\"", "\"12\"", "\"1.25\"", "\"资源\"", "\"a\\nb\"", "\"\\u00e9\\ud83d\\ude00\"", "true", "false", "null",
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
            Assert.True(JsonRead.TryGet(JsonRead.ParseObject("{\"k\":" + text + "}"), "k", out var v));
            Assert.True(Try(() => (string?)token).Equals(Try(() => JsonRead.Text(v))), $"{text} as text: {Try(() => (string?)token)} against {Try(() => JsonRead.Text(v))}");
            Assert.True(Try(() => (float)token).Equals(Try(() => JsonRead.Float(v))), $"{text} as a float: {Try(() => (float)token)} against {Try(() => JsonRead.Float(v))}");
            Assert.True(Try(() => (int)token).Equals(Try(() => JsonRead.Int(v))), $"{text} as an int: {Try(() => (int)token)} against {Try(() => JsonRead.Int(v))}");
            Assert.Equal(token.Type is JTokenType.Integer or JTokenType.Float, JsonRead.IsNumber(v));
        }
    }

    // One text for a tree, whoever parsed it: members in order (a repeated key in its first place with its last
    // value), numbers as doubles in round-trip form.
    static string Canon(JsonValue v) => v.Kind switch
    {
        JsonKind.Object => "{" + string.Join(",", JsonRead.Properties(v).Select(p => Quote(p.Name) + ":" + Canon(p.Value))) + "}",
        JsonKind.Array => "[" + string.Join(",", v.Items!.Select(Canon)) + "]",
        JsonKind.String => Quote(v.Text!),
        JsonKind.Number => v.GetDouble().ToString("R", CultureInfo.InvariantCulture),
        _ => v.Kind.ToString(),
    };

    static string Canon(JToken t) => t.Type switch
    {
        JTokenType.Object => "{" + string.Join(",", ((JObject)t).Properties().Select(p => Quote(p.Name) + ":" + Canon(p.Value))) + "}",
        JTokenType.Array => "[" + string.Join(",", t.Select(Canon)) + "]",
        JTokenType.String => Quote((string)t!),
        JTokenType.Integer or JTokenType.Float => Convert.ToDouble(((JValue)t).Value, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture),
        JTokenType.Boolean => (bool)t ? "True" : "False",
        _ => "Null",
    };

    static string Canon(System.Text.Json.JsonElement e)
    {
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.Object:
                var members = new List<(string, string)>();
                foreach (var p in e.EnumerateObject())
                {
                    int i = members.FindIndex(m => m.Item1 == p.Name);
                    if (i >= 0) members[i] = (p.Name, Canon(p.Value)); else members.Add((p.Name, Canon(p.Value)));
                }
                return "{" + string.Join(",", members.Select(m => Quote(m.Item1) + ":" + m.Item2)) + "}";
            case System.Text.Json.JsonValueKind.Array: return "[" + string.Join(",", e.EnumerateArray().Select(Canon)) + "]";
            case System.Text.Json.JsonValueKind.String: return Quote(e.GetString()!);
            case System.Text.Json.JsonValueKind.Number: return e.GetDouble().ToString("R", CultureInfo.InvariantCulture);
            case System.Text.Json.JsonValueKind.True: return "True";
            case System.Text.Json.JsonValueKind.False: return "False";
            default: return "Null";
        }
    }

    static string Quote(string s) => "\"" + string.Concat(s.Select(c => c < ' ' || c == '"' || c == '\\' || c > '~' ? $"\\u{(int)c:x4}" : c.ToString())) + "\"";

    [Theory]
    [InlineData("{\"a\":1,\"b\":2,\"a\":3}")]
    [InlineData("{/* a comment */ \"a\":1, // another\n \"b\":[1,2,],}")]
    [InlineData("{\"a\":{\"b\":{\"c\":[true,null,1.5,-0.0,1e-3]}},\"d\":\"e\\u00e9\\\\\\/\\\"\"}")]
    public void Documents_read_as_the_json_library_read_them(string json) =>
        Assert.Equal(Canon(JObject.Parse(json)), Canon(JsonRead.ParseObject(json)));

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":")]
    [InlineData("")]
    [InlineData("{\"a\":1}}")]
    [InlineData("\uFEFF{\"a\":1}")]
    [InlineData("{\"a\":01}")]
    [InlineData("{'a':1}")]
    public void What_is_not_a_json_object_is_refused(string json) =>
        Assert.Throws<FormatException>(() => JsonRead.ParseObject(json));

    static readonly System.Text.Json.JsonDocumentOptions RuntimeOptions = new()
    {
        CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // The engine's own files from the sample package, and mutations of them: the reader accepts what the runtime's
    // reader accepts (a root object) and reads the same tree.
    [Fact]
    public void Mutated_files_are_accepted_and_read_exactly_as_the_runtimes_reader_does()
    {
        var package = Path.Combine(Repo.Root, "samples", "package");
        var seeds = Directory.EnumerateFiles(package, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".mixer", StringComparison.Ordinal) || f.EndsWith(".mat", StringComparison.Ordinal)
                || f.EndsWith(".meta", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal))
            .Select(File.ReadAllBytes)
            .Append(Encoding.UTF8.GetBytes(PlayerPrefs.Write(new Dictionary<string, object> { ["a"] = 1, ["b"] = 0.5f, ["s"] = "资源 \"\\\n" })))
            .Append("{\"x\":[1,2,{\"y\":null}],\"z\":\"\\ud83d\\ude00\"} // end"u8.ToArray())
            .ToList();
        Assert.True(seeds.Count > 5, "the sample package lost its JSON files");
        var rng = new Random(11);
        int accepted = 0;
        for (int i = 0; i < 6000; i++)
        {
            var bytes = i < seeds.Count ? seeds[i] : Fuzz.Mutate(rng, seeds[rng.Next(seeds.Count)], seeds, text: true);
            string text;
            try { text = new UTF8Encoding(false, true).GetString(bytes); }
            catch (ArgumentException) { continue; }
            string? expected = null;
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(text, RuntimeOptions);
                if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object) expected = Canon(doc.RootElement);
            }
            catch (System.Text.Json.JsonException) { }
            catch (InvalidOperationException) { continue; } // a string the runtime parses but cannot read back
            string? ours = null;
            try { ours = Canon(JsonRead.ParseObject(text)); }
            catch (FormatException) { }
            Assert.True(expected == ours, $"case {i}: the runtime read {expected ?? "an error"}, the engine {ours ?? "an error"}\n{text}");
            if (ours is not null) accepted++;
        }
        Assert.True(accepted > 600, $"only {accepted} mutations parsed: the comparison says little");
    }
}
