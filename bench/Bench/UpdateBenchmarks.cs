using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform;

namespace Quillfen.Bench;

/// <summary>
/// The start-up hot update bringing 1,000 files of 20 KB and one of 50 MB from Debian's nginx on
/// 127.0.0.1, in an engine loop paced at 60 frames per second, against curl fetching the same files one
/// after another in the same run. The downloader's byte allowance (a 1 s pause per 10 MiB) is taken out.
/// The longest main-thread frame of each update run is printed ("longest frame").
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class UpdateBenchmarks
{
    const int Small = 1000, SmallSize = 20 * 1024, BigSize = 50 * 1024 * 1024;
    Process m_Nginx = null!;
    string m_Root = "", m_Base = "", m_Package = "", m_Curl = "";
    Platform.Testing.HeadlessHost m_Host = null!;
    readonly List<string> m_Names = new();
    int m_Run;
    readonly ManualResetEventSlim m_Pace = new(false);

    [GlobalSetup]
    public void Setup()
    {
        m_Root = Path.Combine(Path.GetTempPath(), "qf-bench-upd-" + Guid.NewGuid().ToString("N"));
        var files = Path.Combine(m_Root, "www", "cdn", "android", "2");
        Directory.CreateDirectory(files);
        Directory.CreateDirectory(Path.Combine(m_Root, "logs"));
        var rnd = new Random(7);
        var list = new StringBuilder();
        void Add(string name, int size)
        {
            var b = new byte[size];
            rnd.NextBytes(b);
            File.WriteAllBytes(Path.Combine(files, name), b);
            list.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(b))).Append('|').Append(size).Append("|0\n");
            m_Names.Add(name);
        }
        for (int i = 0; i < Small; i++) Add("Hall_small" + i + ".bin", SmallSize);
        Add("Hall_big.bin", BigSize);
        File.WriteAllBytes(Path.Combine(files, "filelist"), ListBundle(list.ToString()));

        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        m_Base = $"http://127.0.0.1:{port}/";
        Directory.CreateDirectory(Path.Combine(m_Root, "www", "version"));
        File.WriteAllText(Path.Combine(m_Root, "www", "version", "hall.json"),
            "{\"code\":0,\"data\":{\"version\":\"1.0.2\",\"cdnUrl\":\"" + m_Base + "cdn/\"}}");
        File.WriteAllText(Path.Combine(m_Root, "nginx.conf"),
            $"daemon off; master_process off; pid {m_Root}/nginx.pid; error_log {m_Root}/logs/error.log;\n" +
            $"events {{ worker_connections 64; }}\nhttp {{ access_log off; client_body_temp_path {m_Root}/tmp; server {{ listen 127.0.0.1:{port}; root {m_Root}/www; }} }}\n");
        var psi = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false };
        foreach (var a in new[] { "-p", m_Root, "-c", Path.Combine(m_Root, "nginx.conf") }) psi.ArgumentList.Add(a);
        m_Nginx = Process.Start(psi)!;
        if (!SpinWait.SpinUntil(() =>
            {
                try { using var c = new System.Net.Sockets.TcpClient(); c.Connect(IPAddress.Loopback, port); return true; }
                catch (System.Net.Sockets.SocketException) { return false; }
            }, 10000)) throw new InvalidOperationException("nginx did not start");

        // The package: version 1 and a local list naming none of the files.
        m_Package = Path.Combine(m_Root, "package");
        Directory.CreateDirectory(Path.Combine(m_Package, "assetbundle"));
        File.WriteAllText(Path.Combine(m_Package, "version.txt"), "Resource_Version=1\nPackage_Version=1\n");
        File.WriteAllText(Path.Combine(m_Package, "app.txt"), "ResourceMode=1\n");
        File.WriteAllBytes(Path.Combine(m_Package, "assetbundle", "filelist"), ListBundle("Other|00|1|0\n"));
        m_Curl = Path.Combine(m_Root, "curl");

        // Game time advances 1/60 s a frame; the frames themselves are paced in real time below.
        m_Host = new Platform.Testing.HeadlessHost();
        if (Environment.GetEnvironmentVariable("QF_BENCH_TRACE") is not null) Platform.Debug.consoleOutput = true;
        Application.streamingAssetsPath = m_Package;
        HostCalls.NativeLoading = (_, _) => { };
        DownloadClientBase.ms_PauseMs = 0;
    }

    static byte[] ListBundle(string text)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using (var s = zip.CreateEntry(AssetBundleFormat.MetaEntry).Open()) s.Write("{\"name\":\"filelist\"}"u8);
            using (var s = zip.CreateEntry("filelist.txt").Open()) s.Write(new UTF8Encoding(false).GetBytes(text));
        }
        return ms.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MWebClient.CloseAllThread();
        DownloadClientBase.ms_PauseMs = 1000;
        m_Host.Dispose();
        try { m_Nginx.Kill(); m_Nginx.WaitForExit(5000); } catch (Exception) { }
        try { Directory.Delete(m_Root, true); } catch (Exception) { }
    }

    [Benchmark(Description = "hot update, 60 fps loop")]
    public int Update()
    {
        Application.persistentDataPath = Path.Combine(m_Root, "data" + m_Run++);
        ResourcesConfig.packageABPath = Path.Combine(m_Package, "assetbundle") + "/";
        ResourcesConfig.resourcesPath = Application.persistentDataPath + "/Resources/";
        AppConst.resourceMode = 1;
        AppConst.webVersionHost = m_Base + "version/hall.json?";
        AppConst.webVersionHost2 = m_Base + "version/hall.json?";
        AppConst.updateHost = m_Base + "cdn/";
        AppConst.downloadURL = m_Base + "cdn/android/";
        AppConst.bkCdnLst.Clear();
        var go = new GameObject("Boot");
        go.AddComponent<ResourceManager>();
        var u = go.AddComponent<UpdateManager>();
        u.BeginUpdate();
        double longest = 0;
        long frames = 0, longestAt = 0;
        var limit = Stopwatch.StartNew();
        while (!u._isFinish)
        {
            long t0 = Stopwatch.GetTimestamp();
            m_Host.Step();
            double work = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (work > longest) { longest = work; longestAt = frames; }
            // The harness, not the shell, waits out the rest of the 1/60 s frame.
            if (work < 1000.0 / 60) m_Pace.Wait(TimeSpan.FromMilliseconds(1000.0 / 60 - work));
            frames++;
            if (frames % 60 == 0 && Environment.GetEnvironmentVariable("QF_BENCH_TRACE") is not null)
            {
                var df = (System.Collections.IList)typeof(UpdateManager).GetField("_downloadedFiles", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(u)!;
                var q = (System.Collections.IList)typeof(DownloadClientBase).GetField("m_DownList", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(u.m_DloadClient)!;
                Console.Error.WriteLine($"trace {limit.Elapsed.TotalSeconds:F1}s frames={frames} done={df.Count} queued={q.Count}");
            }
            if (limit.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException("the update did not finish");
        }
        if (u._isDownFileListFail || !File.Exists(ResourcesConfig.resourcesPath + "Hall_big.bin")) throw new InvalidOperationException("the update failed: " + u.FailReason + " " + string.Join(";", UpdateManager.ms_Events.Select(e => e.item)));
        Console.WriteLine($"// longest main-thread frame during the update: {longest:F2} ms (frame {longestAt} of {frames}; one 60 fps frame is {1000.0 / 60:F1} ms); {limit.Elapsed.TotalSeconds:F2} s");
        EngineObject.DestroyImmediate(go);
        try { Directory.Delete(Application.persistentDataPath, true); } catch (Exception) { }
        return Small + 1;
    }

    [Benchmark(Baseline = true, Description = "curl, one file after another")]
    public int Curl()
    {
        Directory.CreateDirectory(m_Curl);
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add("-sS");
        psi.ArgumentList.Add("--fail");
        foreach (var n in m_Names)
        {
            psi.ArgumentList.Add("-o"); psi.ArgumentList.Add(Path.Combine(m_Curl, n));
            psi.ArgumentList.Add(m_Base + "cdn/android/2/" + n);
        }
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(300_000) || p.ExitCode != 0) throw new InvalidOperationException("curl failed");
        Directory.Delete(m_Curl, true);
        return m_Names.Count;
    }
}
