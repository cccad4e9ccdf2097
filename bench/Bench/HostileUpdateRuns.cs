using System.Globalization;
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Platform.Testing;
using static Platform.Testing.LoopbackHttpServer;

namespace Quillfen.Bench;

/// <summary>
/// The real program (build/app) starting with its hot update against hostile servers on 127.0.0.1:
/// decompression bombs and endless bodies as the version reply, the file list and a listed file, and
/// hosts that stall. Each case runs in its own process, whose peak resident memory (VmHWM) is read from
/// /proc while it runs; a normal update from the same servers is the reference, run first. Prints a
/// table of case, outcome, peak memory (median of the runs, with the range), its ratio to the reference,
/// the bound it must stay under and the time to the outcome.
/// </summary>
public static class HostileUpdateRuns
{
    static string Root => FindRoot();
    const long Cap = 4L * 1024 * 1024;          // the shell's default reply cap
    const int Inflated = 1 << 30;               // what each bomb inflates to: 1 GiB

    sealed record Case(string Name, string Fault, string Extra = "");

    public static void Run(int runs = 3)
    {
        var tree = Path.Combine(Root, "build", "update-server");
        var program = Path.Combine(Root, "build", "app", "quillfen.dll");
        var package = Path.Combine(Root, "build", "package");
        if (!File.Exists(program) || !Directory.Exists(tree)) throw new InvalidOperationException("make build first");
        var work = Path.Combine(Path.GetTempPath(), "qf-hostile-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine("building the bombs (1 GiB each, inflated) ...");
            var gzipBomb = Gzip(Inflated);
            var files = Path.Combine(tree, "cdn", "android", "2");
            var key = ECDsa.Create();
            key.ImportFromPem(File.ReadAllText(Path.Combine(Root, "samples", "package", "update", "test-signing-key.pem")));
            var entryBomb = ZipBomb(Inflated);
            var entryBombSig = Convert.ToBase64String(key.SignData(entryBomb, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
            Console.WriteLine($"gzip bomb {gzipBomb.Length / 1024} KiB, list-entry bomb {entryBomb.Length / 1024} KiB on the wire");

            var cases = new[]
            {
                new Case("reference: a normal update", ""),
                new Case("version reply: gzip bomb", "version-bomb"),
                new Case("version reply: endless body", "version-endless"),
                new Case("file list: gzip bomb", "list-bomb"),
                new Case("file list: signed bundle, entry inflates to 1 GiB", "list-entry"),
                new Case("listed file (38,912 B): gzip bomb", "file-bomb"),
                new Case("listed file: endless body after its length", "file-endless"),
                new Case("file list host: 1 byte/s", "list-stall", "UpdateTimeLimit=15\n"),
                new Case("listed file host: 1 byte/s", "file-stall", "UpdateTimeLimit=15\n"),
            };
            var rows = new List<string[]>();
            long reference = 0;
            foreach (var c in cases)
            {
                var peaks = new List<long>();
                var times = new List<double>();
                var outcomes = new HashSet<string>();
                for (int run = 0; run < runs; run++)
                {
                    using var server = new LoopbackHttpServer((r, s) => Serve(r, s, c.Fault, files, gzipBomb, entryBomb, entryBombSig));
                    var (outcome, peak, secs) = RunCase(program, package, Path.Combine(work, (c.Fault.Length == 0 ? "ref" : c.Fault) + run), server, c.Extra);
                    peaks.Add(peak);
                    times.Add(secs);
                    outcomes.Add(outcome);
                }
                peaks.Sort();
                times.Sort();
                long median = peaks[peaks.Count / 2];
                if (c.Fault.Length == 0) reference = median;
                // What a case may add to the reference: the cap twice over, plus the reading buffers.
                long bound = reference + (2 * Cap + 32L * 1024 * 1024) / 1024;
                bool within = peaks[^1] <= bound;
                rows.Add(new[]
                {
                    c.Name, string.Join(" / ", outcomes), Mib(median) + " (" + Mib(peaks[0]) + "-" + Mib(peaks[^1]) + ")",
                    (median / (double)Math.Max(1, reference)).ToString("F2", CultureInfo.InvariantCulture),
                    c.Fault.Length == 0 ? "-" : Mib(bound), c.Fault.Length == 0 ? "-" : (within ? "yes" : "NO"),
                    times[times.Count / 2].ToString("F1", CultureInfo.InvariantCulture) + " s",
                });
            }
            Print(new[] { "case", "outcome", $"peak RSS, median of {runs} (min-max)", "x reference", "bound", "within", "time (median)" }, rows);
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (Exception) { }
        }
    }

    static async Task Serve(Request r, Stream s, string fault, string files, byte[] gzipBomb, byte[] entryBomb, string entryBombSig)
    {
        string host = "http://" + r.Host;
        if (r.Path.StartsWith("/version/", StringComparison.Ordinal))
        {
            if (fault == "version-bomb") { await Write(s, 200, new[] { ("Content-Encoding", "gzip") }, gzipBomb); return; }
            if (fault == "version-endless") { await Endless(s, 0); return; }
            await Write(s, 200, new[] { ("Content-Type", "application/json") },
                Encoding.UTF8.GetBytes("{\"code\":0,\"data\":{\"version\":\"1.0.2\",\"cdnUrl\":\"" + host + "/cdn/\"}}"));
            return;
        }
        if (r.Path.StartsWith("/tarvoGameVersion", StringComparison.Ordinal))
        {
            var platform = "android";
            var text = "{\"" + platform + "\":{\"hall\":{\"1.0.0\":{\"version\":\"1.0.2\",\"cdnUrl\":\"" + host + "/cdn/\"}}}}";
            await Write(s, 200, Array.Empty<(string, string)>(), Encoding.UTF8.GetBytes(text));
            return;
        }
        int at = r.Path.IndexOf("/android/2/", StringComparison.Ordinal);
        string name = at < 0 ? "" : r.Path[(at + "/android/2/".Length)..];
        switch (fault, name)
        {
            case ("list-bomb", "filelist"): await Write(s, 200, new[] { ("Content-Encoding", "gzip") }, r.Method == "HEAD" ? null : gzipBomb); return;
            case ("list-entry", "filelist"): await ServeFile(r, s, entryBomb); return;
            case ("list-entry", "filelist.sig"): await ServeFile(r, s, Encoding.ASCII.GetBytes(entryBombSig)); return;
            case ("file-bomb", "Hall.dll.bytes"): await Write(s, 200, new[] { ("Content-Encoding", "gzip") }, r.Method == "HEAD" ? null : gzipBomb); return;
            case ("file-endless", "Hall.dll.bytes"):
                if (r.Method == "HEAD") { await Write(s, 200, new[] { ("Content-Length", "38912") }); return; }
                await Endless(s, 0); return;
            case ("list-stall", "filelist"):
            case ("file-stall", "Hall.dll.bytes"):
                await Write(s, 200, r.Method == "HEAD" ? new[] { ("Content-Length", "38912") } : Array.Empty<(string, string)>());
                if (r.Method != "HEAD") await Endless(s, 1000);
                return;
        }
        var file = Path.Combine(files, name);
        if (name.Length == 0 || !File.Exists(file)) { await Write(s, 404, Array.Empty<(string, string)>()); return; }
        await ServeFile(r, s, File.ReadAllBytes(file));
    }

    /// <summary>Bytes until the reader goes away (or 10 GiB): 64 KiB at a time, or one byte per <paramref name="pauseMs"/>.</summary>
    static async Task Endless(Stream s, int pauseMs)
    {
        if (pauseMs == 0) await Write(s, 200, Array.Empty<(string, string)>());
        var chunk = new byte[pauseMs > 0 ? 1 : 64 * 1024];
        for (long sent = 0; sent < 10L << 30; sent += chunk.Length)
        {
            await s.WriteAsync(chunk);
            if (pauseMs > 0) { await s.FlushAsync(); await Task.Delay(pauseMs); }
        }
    }

    static (string outcome, long peakKb, double secs) RunCase(string program, string package, string dir, LoopbackHttpServer server, string extra)
    {
        var pkg = Path.Combine(dir, "package");
        foreach (var f in Directory.GetFiles(package, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(pkg, Path.GetRelativePath(package, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var lines = File.ReadAllLines(Path.Combine(package, "app.txt")).Where(l =>
            !l.StartsWith("VersionHost", StringComparison.Ordinal) && !l.StartsWith("UpdateHost", StringComparison.Ordinal)
            && !l.StartsWith("hotFixOpen", StringComparison.Ordinal) && !l.StartsWith("VersionFallbackHost", StringComparison.Ordinal)
            && !l.StartsWith("EnableLog", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(pkg, "app.txt"), string.Join("\n", lines) + "\n" +
            $"hotFixOpen=true\nEnableLog=false\nVersionHost={server.Url}/version/hall.json?\nVersionHost2={server.Url}/version/hall.json?\n" +
            $"UpdateHost={server.Url}/cdn/\nUpdateHostBackup=\nVersionFallbackHost={server.Url}\n" + extra);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--headless", "--package", pkg, "--data", Path.Combine(dir, "data") }) psi.ArgumentList.Add(a);
        var output = new StringBuilder();
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long peak = 0;
        string outcome = "no outcome within 120 s";
        while (watch.Elapsed < TimeSpan.FromSeconds(120) && !p.HasExited)
        {
            peak = Math.Max(peak, PeakKb(p.Id));
            string text;
            lock (output) text = output.ToString();
            int fail = text.IndexOf("<Boot> 资源更新失败：", StringComparison.Ordinal);
            if (fail >= 0) { outcome = "failure road: " + text[(fail + "<Boot> 资源更新失败：".Length)..].Split(' ', '\n')[0]; break; }
            if (text.Contains("<Hall> edition:", StringComparison.Ordinal))
            {
                outcome = text.Contains("<Hall> edition: updated", StringComparison.Ordinal) ? "updated hall runs" : "packaged hall runs";
                break;
            }
            #pragma warning disable RS0030 // the harness polls the child's memory; bounded by the 120 s above
            Thread.Sleep(20);
            #pragma warning restore RS0030
        }
        double secs = watch.Elapsed.TotalSeconds;
        peak = Math.Max(peak, PeakKb(p.Id));
        try { p.Kill(); p.WaitForExit(10000); } catch (Exception) { }
        return (outcome, peak, secs);
    }

    static long PeakKb(int pid)
    {
        try
        {
            foreach (var l in File.ReadLines($"/proc/{pid}/status"))
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(l["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception) { }
        return 0;
    }

    static string Mib(long kb) => (kb / 1024.0).ToString("F0", CultureInfo.InvariantCulture) + " MiB";

    static byte[] Gzip(int inflated)
    {
        var ms = new MemoryStream();
        using (var z = new GZipStream(ms, CompressionLevel.SmallestSize, true))
        {
            var zeros = new byte[1 << 20];
            for (int left = inflated; left > 0; left -= zeros.Length) z.Write(zeros, 0, Math.Min(zeros.Length, left));
        }
        return ms.ToArray();
    }

    /// <summary>A file-list bundle whose text entry inflates to <paramref name="inflated"/> bytes of one letter.</summary>
    static byte[] ZipBomb(int inflated)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using (var s = zip.CreateEntry(Platform.AssetBundleFormat.MetaEntry).Open()) s.Write("{\"name\":\"filelist\"}"u8);
            using (var s = zip.CreateEntry("filelist.txt", CompressionLevel.SmallestSize).Open())
            {
                var a = new byte[1 << 20];
                Array.Fill(a, (byte)'a');
                for (int left = inflated; left > 0; left -= a.Length) s.Write(a, 0, Math.Min(a.Length, left));
            }
        }
        return ms.ToArray();
    }

    static void Print(string[] head, List<string[]> rows)
    {
        var w = head.Select((h, i) => Math.Max(h.Length, rows.Max(r => r[i].Length))).ToArray();
        string Line(string[] c) => "| " + string.Join(" | ", c.Select((x, i) => x.PadRight(w[i]))) + " |";
        Console.WriteLine(Line(head));
        Console.WriteLine("|" + string.Join("|", w.Select(x => new string('-', x + 2))) + "|");
        foreach (var r in rows) Console.WriteLine(Line(r));
    }

    static string FindRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "Quillfen.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
