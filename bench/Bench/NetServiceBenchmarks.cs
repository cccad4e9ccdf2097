using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform;
using Platform.Testing;
using Zorva;

namespace Quillfen.Bench;

static class Peers
{
    /// <summary>tests/peers of the repository this benchmark was built from.</summary>
    public static string Dir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "tests", "peers");
                if (Directory.Exists(Path.Combine(p, "node_modules"))) return p;
            }
            throw new InvalidOperationException("tests/peers/node_modules not found: run scripts/setup.sh");
        }
    }
}

/// <summary>
/// Digests of a 100 MB file by the shell's helper and by the coreutils tools in the same run; the
/// tools are the baselines, so the Ratio column is our time over theirs (goal: at most 1.25, i.e. at
/// least 0.8× their speed).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HashBenchmarks
{
    string m_File = "";

    [GlobalSetup]
    public void Setup()
    {
        m_File = Path.Combine(Path.GetTempPath(), "quillfen-hash-bench-" + Environment.ProcessId + ".bin");
        var buf = new byte[1 << 20];
        new Random(1).NextBytes(buf);
        using var fs = File.Create(m_File);
        for (int i = 0; i < 100; i++) fs.Write(buf);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(m_File);

    static string Tool(string name, string file)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text.Substring(0, text.IndexOf(' '));
    }

    [Benchmark(Baseline = true, Description = "md5sum 100 MB")]
    [BenchmarkCategory("md5")]
    public string Md5sum() => Tool("md5sum", m_File);

    [Benchmark(Description = "HashEncrypt.GetMD5HashFromFile 100 MB")]
    [BenchmarkCategory("md5")]
    public string Md5Helper() => HashEncrypt.GetMD5HashFromFile(m_File);

    [Benchmark(Baseline = true, Description = "sha256sum 100 MB")]
    [BenchmarkCategory("sha256")]
    public string Sha256sum() => Tool("sha256sum", m_File);

    [Benchmark(Description = "SHA-256 of the file stream (the helpers' library path) 100 MB")]
    [BenchmarkCategory("sha256")]
    public string Sha256Stream()
    {
        using var fs = new FileStream(m_File, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return HashEncrypt.GetStringValue(SHA256.HashData(fs));
    }
}

/// <summary>
/// Chat records from a real socket.io server to "DoMsg": a burst of 1000 "new_msg" events per
/// invocation, the headless loop stepping frames as fast as it can (one record per frame).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 10, invocationCount: 1)]
public class ChatBenchmarks
{
    const int Burst = 1000;
    HeadlessHost m_Host = null!;
    Process m_Peer = null!;
    static int s_Delivered;
    public static void Entry() { if (ILParams.msz_FuncName == "DoMsg") s_Delivered++; }

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        var il = new GameObject("il").AddComponent<ILCodeHelper>();
        il.m_Methord = ModuleRuntime.BindStatic(typeof(ChatBenchmarks), nameof(Entry));
        ILCodeHelper._ins = il;
        new GameObject("Boot").AddComponent<SocketManger>();
        var psi = new ProcessStartInfo("node") { WorkingDirectory = Peers.Dir, RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("chat-server.js");
        m_Peer = Process.Start(psi)!;
        string port = m_Peer.StandardOutput.ReadLine()!.Substring(5);
        AMessageEvent.DoMessageStr(SocketManger.ConnectId, "http://127.0.0.1:" + port);
        WaitDelivered(1);
    }

    void WaitDelivered(int n)
    {
        var end = Stopwatch.StartNew();
        while (s_Delivered < n)
        {
            m_Host.Loop.RunFrame();
            if (end.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("chat records did not arrive");
        }
    }

    [Benchmark(OperationsPerInvoke = Burst, Description = "new_msg from socket.io to DoMsg, per record")]
    public void Records()
    {
        int target = s_Delivered + Burst;
        m_Peer.StandardInput.WriteLine("{\"cmd\":\"burst\",\"count\":" + Burst + ",\"template\":{\"typeid\":7,\"uid\":\"u\",\"data\":{\"text\":\"hello\"}}}");
        m_Peer.StandardInput.Flush();
        WaitDelivered(target);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NetManager.ResetForTests();
        try { m_Peer.Kill(true); m_Peer.WaitForExit(5000); } catch (Exception) { }
        m_Host.Dispose();
    }
}
