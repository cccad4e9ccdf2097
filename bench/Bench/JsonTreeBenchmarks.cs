using BenchmarkDotNet.Attributes;
using Newtonsoft.Json.Linq;

namespace Quillfen.Bench;

/// <summary>
/// The kit's lenient JSON tree reader on a reply of 32,000 members (about 600 KB), against Newtonsoft's
/// JObject on the same text (the baseline; the Ratio column is the reader's time over Newtonsoft's).
/// </summary>
[MemoryDiagnoser]
public class JsonTreeBenchmarks
{
    string m_Text = "";

    [Params(2000, 32000)]
    public int Members;

    [GlobalSetup]
    public void Setup() =>
        m_Text = "{" + string.Join(",", Enumerable.Range(0, Members).Select(i => "\"member" + i + "\":\"value " + i + "\"")) + "}";

    [Benchmark(Baseline = true, Description = "Newtonsoft JObject.Parse")]
    public int Newtonsoft() => JObject.Parse(m_Text).Count;

    [Benchmark(Description = "LE_Json.ToJson")]
    public int LeJson()
    {
        var root = new LE_Json();
        root.ToJson(m_Text);
        return root.Count;
    }
}
