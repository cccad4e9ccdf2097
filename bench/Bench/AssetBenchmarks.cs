using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json.Linq;
using Platform;
using Platform.Testing;

namespace Quillfen.Bench;

/// <summary>Opening a bundle of 200 sprites, and copying a 500-object template.</summary>
[MemoryDiagnoser]
public class AssetBenchmarks
{
    public sealed class Item : MonoBehaviour
    {
        public Transform? next;
        public Item? parentItem;
        public List<int> values = new();
        public Color tint;
    }

    HeadlessHost m_Host = null!;
    byte[] m_Bundle = Array.Empty<byte>();
    string m_TemplateJson = "";
    GameObject m_Template = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        string? lastError = null;
        Application.logMessageReceived += (c, _, t) => { if (t == LogType.Error) lastError = c; };
        m_Bundle = SpriteBundle(200);
        m_TemplateJson = TemplateJson(500);
        m_Template = Templates.FromJson(m_TemplateJson, "bench.prefab.json") ?? throw new InvalidOperationException("template did not build: " + lastError);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    static byte[] SpriteBundle(int count)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (int i = 0; i < count; i++)
            {
                var t = new Texture2D(32, 32);
                var px = t.GetPixels32();
                for (int p = 0; p < px.Length; p++) px[p] = new Color32((byte)i, (byte)p, (byte)(p >> 4), 255);
                t.SetPixels32(px);
                var e = zip.CreateEntry($"Assets/Icons/icon_{i}.png", CompressionLevel.NoCompression);
                using var s = e.Open();
                s.Write(t.EncodeToPNG());
            }
        }
        return ms.ToArray();
    }

    /// <summary>A root with 499 objects in rows of ten, each referencing its neighbour and its parent's component.</summary>
    static string TemplateJson(int count)
    {
        var root = new JObject { ["name"] = "Root" };
        var rows = new JArray();
        int made = 1;
        for (int r = 0; made < count; r++)
        {
            var row = new JObject { ["name"] = "Row" + r, ["components"] = new JArray(Item(null, null)) };
            var cells = new JArray();
            made++;
            for (int c = 0; c < 9 && made < count; c++, made++)
                cells.Add(new JObject
                {
                    ["name"] = "Cell" + c,
                    ["position"] = new JArray(c * 10, r * 10, 0),
                    ["components"] = new JArray(Item(c < 8 && made + 1 < count ? $"Row{r}/Cell{c + 1}" : null, $"Row{r}")),
                });
            row["children"] = cells;
            rows.Add(row);
        }
        root["children"] = rows;
        return root.ToString();

        static JObject Item(string? next, string? parent)
        {
            var f = new JObject { ["values"] = new JArray(1, 2, 3), ["tint"] = "#336699FF" };
            if (next is not null) f["next"] = new JObject { ["ref"] = next };
            if (parent is not null) f["parentItem"] = new JObject { ["ref"] = parent, ["component"] = typeof(Item).FullName };
            return new JObject { ["type"] = typeof(Item).FullName, ["fields"] = f };
        }
    }

    [Benchmark(Description = "open a 200-sprite bundle and load every sprite")]
    public int LoadSpriteBundle()
    {
        var b = AssetBundle.LoadFromMemory(m_Bundle)!;
        int n = b.LoadAllAssets<Sprite>().Length;
        b.Unload(true);
        return n;
    }

    [Benchmark(Description = "instantiate a 500-object template")]
    public int InstantiateTemplate()
    {
        var copy = EngineObject.Instantiate(m_Template);
        int n = copy.transform.childCount;
        EngineObject.DestroyImmediate(copy);
        return n;
    }

    [Benchmark(Description = "build a 500-object template from JSON")]
    public int BuildTemplate()
    {
        var t = Templates.FromJson(m_TemplateJson, "bench.prefab.json")!;
        int n = t.transform.childCount;
        EngineObject.DestroyImmediate(t);
        return n;
    }
}
