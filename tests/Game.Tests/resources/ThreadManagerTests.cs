using System.Globalization;
using System.Collections.Concurrent;
using Platform;
using Platform.Testing;
using Xunit;
using static Platform.Testing.LoopbackHttpServer;

namespace Game.Tests.Resources;

public sealed class ThreadManagerTests
{
    static readonly byte[] Content = Enumerable.Range(0, 200_000).Select(i => (byte)(i % 253)).ToArray();

    static ThreadEvent Download(string baseUrl, string path) => new() { Key = 1, evParams = { baseUrl, path } };

    static (ThreadManager tm, GameObject go) Make(HeadlessHost h)
    {
        ThreadManager.ResetQueue();
        var go = new GameObject("Boot");
        var tm = go.AddComponent<ThreadManager>();
        h.Step(); // Start runs the worker
        return (tm, go);
    }

    [Fact]
    public void A_download_reports_progress_and_then_success_with_the_file_in_place()
    {
        using var h = new HeadlessHost();
        using var server = new LoopbackHttpServer((r, s) => ServeFile(r, s, Content));
        var (tm, _) = Make(h);
        var notes = new BlockingCollection<NotifyData>();
        var path = Path.Combine(h.DataFolder, "dl", "f.bin");
        tm.AddEvent(Download(server.Base, path), notes.Add);
        var all = new List<NotifyData>();
        while (notes.TryTake(out var n, 10000)) { all.Add(n); if (n.evID == NotifyConst.DOWNLOAD) break; }
        var last = all[^1];
        Assert.Equal(NotifyConst.DOWNLOAD, last.evID);
        Assert.Equal(new object?[] { "f.bin" }, last.evParam);
        var progress = all.Where(n => n.evID == NotifyConst.DOWNLOAD_PROGRESS).ToList();
        Assert.NotEmpty(progress);
        Assert.Equal((long)Content.Length, (long)progress[^1].evParam[2]!);
        Assert.EndsWith(" kb/s", (string)progress[0].evParam[1]!);
        Assert.Equal(Content, File.ReadAllBytes(path));
        Assert.InRange(tm.GetDownLoadSpeed(), 0.001f, 10240f);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void A_failed_download_still_ends_with_its_name_and_leaves_no_file(int status)
    {
        using var h = new HeadlessHost();
        using var server = new LoopbackHttpServer((r, s) => Write(s, status, Array.Empty<(string, string)>()));
        var (tm, _) = Make(h);
        var notes = new BlockingCollection<NotifyData>();
        var path = Path.Combine(h.DataFolder, "missing.bin");
        tm.AddEvent(Download(server.Base, path), notes.Add);
        Assert.True(notes.TryTake(out var n, 10000));
        Assert.Equal(NotifyConst.DOWNLOAD, n!.evID);
        Assert.Equal(new object?[] { "missing.bin" }, n.evParam);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_truncated_body_is_a_failure()
    {
        using var h = new HeadlessHost();
        using var server = new LoopbackHttpServer((r, s) =>
            Write(s, 200, new[] { ("Content-Length", Content.Length.ToString(CultureInfo.InvariantCulture)) }, Content, 5000));
        var (tm, _) = Make(h);
        var notes = new BlockingCollection<NotifyData>();
        var path = Path.Combine(h.DataFolder, "cut.bin");
        tm.AddEvent(Download(server.Base, path), n => { if (n.evID == NotifyConst.DOWNLOAD) notes.Add(n); });
        Assert.True(notes.TryTake(out var n, 10000));
        Assert.Equal(new object?[] { "cut.bin" }, n!.evParam);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_gzip_encoded_reply_is_stored_as_the_bytes_the_server_sent()
    {
        var ms = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.Fastest, true)) gz.Write(Content);
        var sent = ms.ToArray();
        using var h = new HeadlessHost();
        using var server = new LoopbackHttpServer((r, s) =>
            Write(s, 200, new[] { ("Content-Encoding", "gzip"), ("Content-Length", sent.Length.ToString(CultureInfo.InvariantCulture)) }, sent));
        var (tm, _) = Make(h);
        var notes = new BlockingCollection<NotifyData>();
        var path = Path.Combine(h.DataFolder, "z.bin");
        tm.AddEvent(Download(server.Base, path), n => { if (n.evID == NotifyConst.DOWNLOAD) notes.Add(n); });
        Assert.True(notes.TryTake(out _, 10000));
        Assert.Equal(sent, File.ReadAllBytes(path));
    }

    [Fact]
    public void Every_notification_goes_to_the_callback_of_the_latest_request_and_other_keys_are_consumed()
    {
        using var h = new HeadlessHost();
        var gate = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(async (r, s) => { gate.Wait(5000); await ServeFile(r, s, Content); });
        var (tm, _) = Make(h);
        var first = new ConcurrentQueue<NotifyData>();
        var second = new BlockingCollection<NotifyData>();
        tm.AddEvent(new ThreadEvent { Key = 7, evParams = { server.Base, Path.Combine(h.DataFolder, "k7.bin") } }, first.Enqueue);
        tm.AddEvent(Download(server.Base, Path.Combine(h.DataFolder, "a.bin")), first.Enqueue);
        tm.AddEvent(Download(server.Base, Path.Combine(h.DataFolder, "b.bin")), second.Add);
        gate.Set();
        var ends = new List<string>();
        while (ends.Count < 2 && second.TryTake(out var n, 10000))
            if (n.evID == NotifyConst.DOWNLOAD) ends.Add((string)n.evParam[0]!);
        Assert.Equal(new[] { "a.bin", "b.bin" }, ends.OrderBy(x => x));
        Assert.Empty(first);
        Assert.False(File.Exists(Path.Combine(h.DataFolder, "k7.bin")));
        Assert.Equal(2, server.Count("GET"));
    }

    [Fact]
    public void After_Stop_requests_are_never_served_and_destruction_joins_the_worker()
    {
        using var h = new HeadlessHost();
        using var server = new LoopbackHttpServer((r, s) => ServeFile(r, s, Content));
        var (tm, go) = Make(h);
        tm.Stop();
        Assert.False(tm.isRun);
        tm.AddEvent(Download(server.Base, Path.Combine(h.DataFolder, "late.bin")), _ => { });
        #pragma warning disable RS0030 // a quiet period in which no request may arrive
        Thread.Sleep(300);
        #pragma warning restore RS0030
        Assert.Empty(server.Requests);
        EngineObject.DestroyImmediate(go);
        Assert.Null(ThreadManager.instance);
    }
}
