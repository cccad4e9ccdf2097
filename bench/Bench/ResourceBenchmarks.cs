using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json.Linq;
using Platform;
using Platform.Testing;

namespace Quillfen.Bench;

/// <summary>Bundle files written for the benchmarks (the same layout the packer writes).</summary>
static class BenchBundles
{
    public static byte[] Build(string name, IDictionary<string, byte[]> files)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            void Put(string p, byte[] b) { using var s = zip.CreateEntry(p, CompressionLevel.Fastest).Open(); s.Write(b); }
            Put(AssetBundleFormat.MetaEntry, System.Text.Encoding.UTF8.GetBytes(new JObject { ["name"] = name }.ToString()));
            foreach (var (p, b) in files) Put(p, b);
        }
        return AssetBundleFormat.HasPrefix(name) ? AssetBundleFormat.Prefix.ToArray().Concat(ms.ToArray()).ToArray() : ms.ToArray();
    }

    public static string Scramble(string s) =>
        new(s.Select((c, i) => (char)(c ^ ResourcesConfig.TableKey[i % 16])).ToArray());

    /// <summary>Writes the manifest and data bundles with the given object-template and sprite rows.</summary>
    public static void Package(string folder, IEnumerable<(string name, string bundle)> prefabs, IEnumerable<(string name, string bundle)> sprites)
    {
        Directory.CreateDirectory(folder);
        // The path column is the entry's full path inside its bundle, extension included, as the packer writes it.
        string Table(IEnumerable<(string name, string bundle)> rows, string extension) =>
            Scramble("name\tpath\tbundle\r\n" + string.Concat(rows.Select(r => $"{r.name}\tAssets/{r.name}{extension}\t{r.bundle}\r\n")));
        var empty = Scramble("name\tpath\tbundle\r\n");
        var data = new Dictionary<string, byte[]>
        {
            ["localizationResConfig.txt"] = System.Text.Encoding.UTF8.GetBytes(Scramble("key\tcn\r\n")),
            ["resmap_sprite.txt"] = System.Text.Encoding.UTF8.GetBytes(Table(sprites, ".png")),
            ["resmap_prefab.txt"] = System.Text.Encoding.UTF8.GetBytes(Table(prefabs, Templates.TemplateExtension)),
            ["resmap_obj.txt"] = System.Text.Encoding.UTF8.GetBytes(empty),
            ["resmap_scene.txt"] = System.Text.Encoding.UTF8.GetBytes(empty),
        };
        File.WriteAllBytes(Path.Combine(folder, "data_data"), Build("data_data", data));
        var manifest = new JObject { ["bundles"] = new JObject() }.ToString();
        File.WriteAllBytes(Path.Combine(folder, "assetbundle"), Build("assetbundle",
            new Dictionary<string, byte[]> { ["AssetBundleManifest.manifest"] = System.Text.Encoding.UTF8.GetBytes(manifest) }));
    }
}

/// <summary>The resource manager's per-frame step: idle, and with 500 loaders waiting for a download.</summary>
[MemoryDiagnoser]
public class ResourceFrameBenchmarks
{
    sealed class AlwaysDownloading : IResDownloadQueue
    {
        public void Tick() { }
        public bool FileIsInDownload(string name) => true;
        public void SetFileFast(string name) { }
    }

    HeadlessHost m_Host = null!;
    ResourceManager m_RM = null!;

    [Params(0, 500)]
    public int WaitingLoaders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        var folder = Path.Combine(m_Host.DataFolder, "pkg") + "/";
        BenchBundles.Package(folder, Enumerable.Range(0, 500).Select(i => ("W" + i, "ui_w" + i)), Array.Empty<(string, string)>());
        ResourcesConfig.packageABPath = folder;
        ResourcesConfig.resourcesPath = Path.Combine(m_Host.DataFolder, "res") + "/";
        m_RM = new GameObject("Boot").AddComponent<ResourceManager>();
        m_RM.OnInit();
        ResourceManager.ms_DownloadQueue = new AlwaysDownloading();
        for (int i = 0; i < WaitingLoaders; i++) m_RM.CreateLoader(2, "W" + i, "W" + i, null, null, "");
        m_RM.FrameStep();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResourceManager.ms_DownloadQueue = null;
        m_Host.Dispose();
        ResourcesConfig.Reset();
    }

    [Benchmark(Description = "resource manager frame step")]
    public void Step() => m_RM.FrameStep();
}

/// <summary>Loading a template of 200 sprite objects and its 200 sprites, instantiating it, and letting it all go.</summary>
[MemoryDiagnoser]
public class TemplateLoadBenchmarks
{
    HeadlessHost m_Host = null!;
    ResourceManager m_RM = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        // Bundle mode (resource mode 1) is what the name-table loads read from; the engine's reset leaves 0.
        ResourcesConfig.Reset();
        var folder = Path.Combine(m_Host.DataFolder, "pkg") + "/";
        var sprites = Enumerable.Range(0, 200).Select(i => ("s" + i, "ui_sprites")).ToList();
        BenchBundles.Package(folder, new[] { ("Grid", "ui_grid") }, sprites);
        var png = new Texture2D(16, 16);
        var pngBytes = png.EncodeToPNG();
        File.WriteAllBytes(folder + "ui_sprites", BenchBundles.Build("ui_sprites", sprites.ToDictionary(s => "Assets/" + s.Item1 + ".png", _ => pngBytes)));
        var grid = new JObject
        {
            ["name"] = "Grid",
            ["children"] = new JArray(Enumerable.Range(0, 200).Select(i => new JObject { ["name"] = "cell" + i })),
        };
        File.WriteAllBytes(folder + "ui_grid", BenchBundles.Build("ui_grid", new Dictionary<string, byte[]> { ["Assets/Grid.prefab.json"] = System.Text.Encoding.UTF8.GetBytes(grid.ToString()) }));
        ResourcesConfig.packageABPath = folder;
        ResourcesConfig.resourcesPath = Path.Combine(m_Host.DataFolder, "res") + "/";
        m_RM = new GameObject("Boot").AddComponent<ResourceManager>();
        m_RM.OnInit();
    }

    [GlobalCleanup]
    public void Cleanup() { m_Host.Dispose(); ResourcesConfig.Reset(); }

    [Benchmark(Description = "open, load 200 sprites and a 200-object template, instantiate, force-unload")]
    public int LoadAndInstantiate()
    {
        int n = 0;
        for (int i = 0; i < 200; i++) if (m_RM.LoadAsset<Sprite>("s" + i, 1, "Grid", false) is not null) n++;
        var tpl = m_RM.LoadAsset<GameObject>("Grid", 2, "Grid", false)!;
        var go = EngineObject.Instantiate(tpl);
        n += go.transform.childCount;
        EngineObject.DestroyImmediate(go);
        m_RM._refCountDic.Remove("Grid");
        m_RM.UnloadAssetBundle("ui_grid", "Grid", true);
        m_RM.UnloadAssetBundle("ui_sprites", "Grid", true);
        // A load that finds nothing is fast and would measure nothing.
        if (n != 400) throw new InvalidOperationException("expected 200 sprites and 200 cells, got " + n);
        return n;
    }
}

/// <summary>
/// Downloads from Debian's nginx on 127.0.0.1 on the shared download thread, against curl fetching the same
/// files one after another. The shell's run is shown with its byte allowance (a 1 s pause after every
/// 10 MiB, as every request gets) and with the pause taken out, to tell transfer cost from the limit.
/// </summary>
public class DownloadBenchmarks
{
    Process m_Nginx = null!;
    string m_Root = "", m_Base = "", m_Out = "";

    [Params("1 x 100 MB", "500 x 20 KB")]
    public string Files { get; set; } = "";

    int Count => Files.StartsWith("1 ", StringComparison.Ordinal) ? 1 : 500;

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "qf-bench-dl-" + Guid.NewGuid().ToString("N"));
        var www = Path.Combine(m_Root, "www");
        Directory.CreateDirectory(www);
        Directory.CreateDirectory(Path.Combine(m_Root, "logs"));
        var big = new byte[100 * 1024 * 1024];
        new Random(1).NextBytes(big);
        File.WriteAllBytes(Path.Combine(www, "big.bin"), big);
        for (int i = 0; i < 500; i++) File.WriteAllBytes(Path.Combine(www, $"small{i}.bin"), big.AsSpan(i * 20480, 20480).ToArray());
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        File.WriteAllText(Path.Combine(m_Root, "nginx.conf"),
            $"daemon off; master_process off; pid {m_Root}/nginx.pid; error_log {m_Root}/logs/error.log;\n" +
            $"events {{ worker_connections 64; }}\nhttp {{ access_log off; client_body_temp_path {m_Root}/tmp; server {{ listen 127.0.0.1:{port}; root {www}; }} }}\n");
        var psi = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false };
        foreach (var a in new[] { "-p", m_Root, "-c", Path.Combine(m_Root, "nginx.conf") }) psi.ArgumentList.Add(a);
        m_Nginx = Process.Start(psi)!;
        #pragma warning disable RS0030 // benchmark set-up on its own thread: gives nginx time to listen
        Thread.Sleep(500);
        #pragma warning restore RS0030
        m_Base = $"http://127.0.0.1:{port}/";
        m_Out = Path.Combine(m_Root, "out");
        Directory.CreateDirectory(m_Out);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MWebClient.CloseAllThread();
        DownloadClientBase.ms_PauseMs = 1000;
        try { m_Nginx.Kill(); m_Nginx.WaitForExit(5000); } catch (Exception) { }
        try { Directory.Delete(m_Root, true); } catch (Exception) { }
    }

    string Name(int i) => Count == 1 ? "big.bin" : $"small{i}.bin";

    int Run(int pauseMs)
    {
        DownloadClientBase.ms_PauseMs = pauseMs;
        var c = new MWebClient();
        int done = 0;
        using var all = new ManualResetEventSlim();
        c.DownLoadFileCompleted = (_, code, _) => { if (code != 0) throw new InvalidOperationException("download failed"); if (Interlocked.Increment(ref done) == Count) all.Set(); };
        for (int i = 0; i < Count; i++) c.DownLoadFileAsync(m_Base, Name(i), m_Out, 0);
        if (!all.Wait(TimeSpan.FromMinutes(5))) throw new TimeoutException("downloads did not finish");
        return done;
    }

    [Benchmark(Description = "MWebClient, with the allowance")]
    public int Shell() => Run(1000);

    [Benchmark(Description = "MWebClient, allowance pause 0")]
    public int ShellNoPause() => Run(0);

    [Benchmark(Baseline = true, Description = "curl, one file after another")]
    public int Curl()
    {
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add("-sS");
        psi.ArgumentList.Add("--fail");
        for (int i = 0; i < Count; i++)
        {
            psi.ArgumentList.Add("-o"); psi.ArgumentList.Add(Path.Combine(m_Out, "curl-" + Name(i)));
            psi.ArgumentList.Add(m_Base + Name(i));
        }
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(300_000) || p.ExitCode != 0) throw new InvalidOperationException("curl failed");
        return Count;
    }
}
