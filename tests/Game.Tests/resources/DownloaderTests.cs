using System.Globalization;
using Platform.Testing;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net.Sockets;
using Xunit;
using static Platform.Testing.LoopbackHttpServer;

namespace Game.Tests.Resources;

public sealed class DownloaderTests : IDisposable
{
    readonly string m_Out = Path.Combine(Path.GetTempPath(), "qf-dl-" + Guid.NewGuid().ToString("N"));
    static readonly byte[] Content = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7 + i / 251)).ToArray();

    public DownloaderTests()
    {
        Directory.CreateDirectory(m_Out);
        DownloadClientBase.ms_GetTimeOutMs = 2000;
        DownloadClientBase.ms_HeadTimeOutMs = 2000;
        DownloadClientBase.ms_PauseMs = 1000;
        DownloadClientBase.ms_MaxRestarts = 3;
    }

    public void Dispose()
    {
        MWebClient.ResetAll();
        DownloadClientBase.ms_GetTimeOutMs = 30000;
        DownloadClientBase.ms_HeadTimeOutMs = 5000;
        try { Directory.Delete(m_Out, true); } catch (Exception) { }
    }

    sealed class Completions
    {
        public readonly BlockingCollection<(string name, int code, string msg)> Items = new();
        public void Add(string n, int c, string m) => Items.Add((n, c, m));
        public (string name, int code, string msg) Next(int ms = 20000)
        {
            Assert.True(Items.TryTake(out var r, ms), "no completion arrived");
            return r;
        }
        public bool None(int ms) => !Items.TryTake(out _, ms);
    }

    (MWebClient client, Completions done) NewClient()
    {
        var c = new MWebClient();
        var d = new Completions();
        c.DownLoadFileCompleted = d.Add;
        return (c, d);
    }

    // ---- the length query ------------------------------------------------------------------------

    public static TheoryData<string> HeadFailures => new() { "405", "403", "nolength", "close" };

    [Theory]
    [MemberData(nameof(HeadFailures))]
    public async Task A_server_without_a_usable_HEAD_still_delivers_the_file_by_GET(string headMode)
    {
        using var server = new LoopbackHttpServer(async (r, s) =>
        {
            if (r.Method == "HEAD")
            {
                switch (headMode)
                {
                    case "405": await Write(s, 405, Array.Empty<(string, string)>()); return;
                    case "403": await Write(s, 403, Array.Empty<(string, string)>()); return;
                    case "nolength": await Write(s, 200, new[] { ("Transfer-Encoding", "chunked") }); return;
                    default: return; // connection closed without an answer
                }
            }
            await ServeFile(r, s, Content);
        });
        var (c, done) = NewClient();
        c.DownLoadFileAsync(server.Base, "a.bin", m_Out, 0);
        Assert.Equal(("a.bin", 0, ""), done.Next());
        Assert.Equal(Content, await File.ReadAllBytesAsync(Path.Combine(m_Out, "a.bin")));
        Assert.Equal(1, server.Count("GET"));
        Assert.Equal("bytes=0-", server.Requests.First(q => q.Method == "GET").Header("range"));
    }

    [Fact]
    public void A_HEAD_announcing_length_0_completes_without_a_GET_or_a_file()
    {
        using var server = new LoopbackHttpServer((r, s) => ServeFile(r, s, Array.Empty<byte>()));
        var (c, done) = NewClient();
        File.WriteAllText(Path.Combine(m_Out, "empty.txt"), "old");
        c.DownLoadFileAsync(server.Base, "empty.txt", m_Out, 0);
        Assert.Equal(("empty.txt", 0, ""), done.Next());
        Assert.Equal(0, server.Count("GET"));
        Assert.False(File.Exists(Path.Combine(m_Out, "empty.txt")));
    }

    // ---- bodies of the wrong length ------------------------------------------------------------

    [Theory]
    [InlineData(1, 0)]   // one short body, then the whole one
    [InlineData(3, 0)]   // as many short bodies as restarts are allowed
    [InlineData(99, 1)]  // always short: reported as a failure after the bounded restarts
    public void A_short_body_is_fetched_again_a_bounded_number_of_times(int shortBodies, int code)
    {
        int gets = 0;
        using var server = new LoopbackHttpServer(async (r, s) =>
        {
            if (r.Method == "HEAD") { await ServeFile(r, s, Content); return; }
            bool cut = Interlocked.Increment(ref gets) <= shortBodies;
            await Write(s, 200, Array.Empty<(string, string)>(), Content, cut ? Content.Length - 1 : null);
        });
        var (c, done) = NewClient();
        c.DownLoadFileAsync(server.Base, "s.bin", m_Out, 0);
        var r = done.Next();
        Assert.Equal(code, r.code);
        var path = Path.Combine(m_Out, "s.bin");
        if (code == 0)
        {
            Assert.Equal(shortBodies + 1, gets);
            Assert.Equal(Content, File.ReadAllBytes(path));
        }
        else
        {
            Assert.Equal(DownloadClientBase.ms_MaxRestarts + 1, gets);
            Assert.False(File.Exists(path));
            Assert.Contains("announced", r.msg);
        }
        Assert.Empty(Directory.GetFiles(m_Out, "*.part"));
    }

    [Fact]
    public void A_body_longer_than_announced_is_fetched_again()
    {
        int gets = 0;
        using var server = new LoopbackHttpServer(async (r, s) =>
        {
            if (r.Method == "HEAD") { await ServeFile(r, s, Content); return; }
            var body = Interlocked.Increment(ref gets) == 1 ? Content.Concat(new byte[] { 1, 2 }).ToArray() : Content;
            await Write(s, 200, Array.Empty<(string, string)>(), body);
        });
        var (c, done) = NewClient();
        c.DownLoadFileAsync(server.Base, "l.bin", m_Out, 0);
        Assert.Equal(0, done.Next().code);
        Assert.Equal(2, gets);
        Assert.Equal(Content, File.ReadAllBytes(Path.Combine(m_Out, "l.bin")));
    }

    // ---- errors, stalls and compression --------------------------------------------------------

    [Fact]
    public void A_GET_failing_twice_is_reported_after_exactly_two_attempts()
    {
        using var server = new LoopbackHttpServer(async (r, s) =>
        {
            if (r.Method == "HEAD") await ServeFile(r, s, Content);
            else await Write(s, 500, Array.Empty<(string, string)>());
        });
        var (c, done) = NewClient();
        c.DownLoadFileAsync(server.Base, "e.bin", m_Out, 0);
        var r = done.Next();
        Assert.Equal("e.bin", r.name);
        Assert.Equal(1, r.code);
        Assert.NotEmpty(r.msg);
        Assert.Equal(2, server.Count("GET"));
    }

    [Fact]
    public void A_stalled_body_times_out_and_counts_as_an_error()
    {
        DownloadClientBase.ms_GetTimeOutMs = 300;
        using var server = new LoopbackHttpServer(async (r, s) =>
        {
            if (r.Method == "HEAD") { await ServeFile(r, s, Content); return; }
            await Write(s, 200, new[] { ("Content-Length", Content.Length.ToString(CultureInfo.InvariantCulture)) }, Content, 1000);
            await Task.Delay(3000);
        });
        var (c, done) = NewClient();
        c.DownLoadFileAsync(server.Base, "st.bin", m_Out, 0);
        var r = done.Next();
        Assert.Equal(1, r.code);
        Assert.Contains("no data", r.msg);
        Assert.False(File.Exists(Path.Combine(m_Out, "st.bin")));
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    public void A_compressed_body_is_stored_decoded(string encoding)
    {
        var ms = new MemoryStream();
        using (Stream z = encoding == "gzip" ? new GZipStream(ms, CompressionLevel.Fastest, true) : new ZLibStream(ms, CompressionLevel.Fastest, true))
            z.Write(Content);
        var packed = ms.ToArray();
        using var server = new LoopbackHttpServer(async (r, s) =>
        {
            if (r.Method == "HEAD") { await ServeFile(r, s, Content); return; }
            Assert.Contains(encoding, r.Header("accept-encoding"));
            await Write(s, 200, new[] { ("Content-Encoding", encoding), ("Content-Length", packed.Length.ToString(CultureInfo.InvariantCulture)) }, packed);
        });
        var (c, done) = NewClient();
        c.DownLoadFileAsync(server.Base, "z.bin", m_Out, 0);
        Assert.Equal(0, done.Next().code);
        Assert.Equal(Content, File.ReadAllBytes(Path.Combine(m_Out, "z.bin")));
    }

    /// <summary>A gzip body that inflates to <paramref name="inflated"/> zero bytes.</summary>
    static byte[] Bomb(int inflated)
    {
        var ms = new MemoryStream();
        using (var z = new GZipStream(ms, CompressionLevel.SmallestSize, true))
        {
            var zeros = new byte[1 << 20];
            for (int left = inflated; left > 0; left -= zeros.Length) z.Write(zeros, 0, Math.Min(zeros.Length, left));
        }
        return ms.ToArray();
    }

    public static TheoryData<string, long> PastTheLimit => new()
    {
        { "bomb, no length", 38_912 },           // a listed file served as a gzip bomb: nothing says how long it is
        { "bomb, compressed length", 38_912 },   // HEAD gives the compressed length, the body inflates far past it
        { "endless, announced", -1 },            // HEAD announces 38,912 bytes, the body never ends
    };

    [Theory]
    [MemberData(nameof(PastTheLimit))]
    public void A_body_is_never_written_past_the_listed_or_announced_size_and_fails_on_the_restart_road(string how, long listed)
    {
        const int size = 38_912;
        var bomb = Bomb(256 << 20);
        var stored = new ConcurrentBag<long>();
        using var server = new LoopbackHttpServer(async (r, s) =>
        {
            if (how == "endless, announced")
            {
                if (r.Method == "HEAD") { await Write(s, 200, new[] { ("Content-Length", size.ToString(CultureInfo.InvariantCulture)) }); return; }
                await Write(s, 200, Array.Empty<(string, string)>());
                var chunk = new byte[64 * 1024];
                for (int i = 0; i < 16 * 1024; i++) await s.WriteAsync(chunk);   // 1 GiB unless the reader stops
                return;
            }
            var headers = new List<(string, string)> { ("Content-Encoding", "gzip") };
            if (how == "bomb, compressed length") headers.Add(("Content-Length", bomb.Length.ToString(CultureInfo.InvariantCulture)));
            await Write(s, 200, headers, r.Method == "HEAD" ? null : bomb);
        });
        var (c, done) = NewClient();
        var watch = new Thread(() =>
        {
            var part = Path.Combine(m_Out, "big.bin.part");
            while (!done.Items.IsAddingCompleted && done.Items.Count == 0)
            {
                try { if (File.Exists(part)) stored.Add(new FileInfo(part).Length); } catch (IOException) { }
                Thread.Yield();
            }
        }) { IsBackground = true };
        watch.Start();
        c.DownLoadFileAsync(server.Base, "big.bin", m_Out, 0, listed);
        var r = done.Next(60000);
        Assert.Equal(("big.bin", 1), (r.name, r.code));
        Assert.Contains("announced", r.msg);
        Assert.Equal(DownloadClientBase.ms_MaxRestarts + 1, server.Count("GET"));
        Assert.InRange(c.m_LoadedSize, 0, size);
        Assert.All(stored, n => Assert.InRange(n, 0, size));
        Assert.False(File.Exists(Path.Combine(m_Out, "big.bin")));
        Assert.Empty(Directory.GetFiles(m_Out, "*.part"));
    }

    // ---- queue, stop and names -----------------------------------------------------------------

    [Fact]
    public void Two_requests_for_one_output_name_while_queued_give_one_transfer()
    {
        var gate = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(async (r, s) =>
        {
            if (r.Path == "/slow.bin" && r.Method == "GET") gate.Wait(5000);
            await ServeFile(r, s, Content);
        });
        var (c, done) = NewClient();
        c.DownLoadFileAsync(server.Base, "slow.bin", m_Out, 0);
        c.DownLoadFileAsync(server.Base, "b.bin", m_Out, 0);
        c.DownLoadFileAsync(server.Base, "b.bin", m_Out, 0);
        gate.Set();
        var names = new[] { done.Next().name, done.Next().name };
        Assert.Equal(new[] { "slow.bin", "b.bin" }, names);
        Assert.True(done.None(500));
        Assert.Equal(1, server.Requests.Count(q => q.Method == "GET" && q.Path == "/b.bin"));
    }

    [Fact]
    public void Stop_during_a_transfer_gives_no_completion_and_empties_the_queue()
    {
        var started = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(async (r, s) =>
        {
            if (r.Method == "HEAD") { await ServeFile(r, s, Content); return; }
            await Write(s, 200, new[] { ("Content-Length", Content.Length.ToString(CultureInfo.InvariantCulture)) }, Content, 1000);
            started.Set();
            await Task.Delay(1500);
        });
        var (c, done) = NewClient();
        c.DownLoadFileAsync(server.Base, "x.bin", m_Out, 0);
        c.DownLoadFileAsync(server.Base, "y.bin", m_Out, 0);
        Assert.True(started.Wait(5000));
        c.Stop();
        Assert.True(SpinWait.SpinUntil(() => c.IsDead(), 5000));
        Assert.True(done.None(700));
        Assert.False(File.Exists(Path.Combine(m_Out, "x.bin")));
        Assert.DoesNotContain(server.Requests, q => q.Path == "/y.bin");
        // The client serves again after a stop.
        server.Script = (r, s) => ServeFile(r, s, Content);
        c.DownLoadFileAsync(server.Base, "z.bin", m_Out, 0);
        Assert.Equal(("z.bin", 0, ""), done.Next());
    }

    [Fact]
    public void A_request_without_a_file_name_is_stored_under_the_hash_of_its_address()
    {
        using var server = new LoopbackHttpServer((r, s) => ServeFile(r, s, Content));
        var (c, done) = NewClient();
        var url = server.Base + "pic?id=7";
        c.DownLoadFileAsync(url, "", m_Out, 0);
        var expectName = ResUtil.StringHash(url).ToString(CultureInfo.InvariantCulture);
        Assert.Equal((expectName, 0, ""), done.Next());
        Assert.True(File.Exists(Path.Combine(m_Out, expectName)));
        Assert.Equal("/pic?id=7", server.Requests.First().Path);
    }

    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("abc\0def", 1099313834)]   // a zero unit ends the text
    [InlineData("", 371857150)]
    public void The_string_hash_names_files_the_same_in_every_run(string text, int expect)
    {
        Assert.Equal(expect, ResUtil.StringHash(text));
    }

    [Fact]
    public void An_output_name_leaving_the_folder_is_refused()
    {
        using var server = new LoopbackHttpServer((r, s) => ServeFile(r, s, Content));
        var (c, done) = NewClient();
        c.DownLoadFileAsync(server.Base, "../escape.bin", Path.Combine(m_Out, "in"), 0);
        var r = done.Next();
        Assert.Equal(1, r.code);
        Assert.False(File.Exists(Path.Combine(m_Out, "escape.bin")));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_completion_may_queue_the_next_request_on_the_same_client()
    {
        using var server = new LoopbackHttpServer((r, s) => ServeFile(r, s, Content));
        var c = new MWebClient();
        var names = new BlockingCollection<string>();
        c.DownLoadFileCompleted = (n, code, m) =>
        {
            names.Add(n);
            if (n == "1.bin") c.DownLoadFileAsync(server.Base, "2.bin", m_Out, 0);
        };
        c.DownLoadFileAsync(server.Base, "1.bin", m_Out, 0);
        Assert.True(names.TryTake(out var a, 10000));
        Assert.True(names.TryTake(out var b, 10000));
        Assert.Equal(("1.bin", "2.bin"), (a, b));
    }

    [Fact]
    public void Clients_share_one_download_thread_that_sleeps_when_idle()
    {
        using var server = new LoopbackHttpServer((r, s) => ServeFile(r, s, Content));
        var (c1, d1) = NewClient();
        var (c2, d2) = NewClient();
        c1.DownLoadFileAsync(server.Base, "p.bin", m_Out, 0);
        c2.DownLoadFileAsync(server.Base, "q.bin", m_Out, 0);
        Assert.Equal(0, d1.Next().code);
        Assert.Equal(0, d2.Next().code);
        Assert.Single(MWebClient.msThreadPool);
        MWebClient.CloseAllThread();
        Assert.Empty(MWebClient.msThreadPool);
        // A new request after the close starts a new thread.
        c1.DownLoadFileAsync(server.Base, "r.bin", m_Out, 0);
        Assert.Equal(0, d1.Next().code);
        Assert.Single(MWebClient.msThreadPool);
    }

    [Fact]
    public void CloseAllThread_cuts_the_running_transfer_short_without_a_completion()
    {
        DownloadClientBase.ms_GetTimeOutMs = 30000;
        var sending = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(async (r, s) =>
        {
            if (r.Method == "HEAD") { await ServeFile(r, s, Content); return; }
            await Write(s, 200, new[] { ("Content-Length", Content.Length.ToString(CultureInfo.InvariantCulture)) }, Content, 1000);
            sending.Set();
            await Task.Delay(20000);   // the rest never comes
        });
        var (c, done) = NewClient();
        c.DownLoadFileAsync(server.Base, "stall.bin", m_Out, 0);
        Assert.True(sending.Wait(5000));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        MWebClient.CloseAllThread();
        Assert.InRange(watch.ElapsedMilliseconds, 0, 5000);   // the stalled read would hold it for 30 s
        Assert.Empty(MWebClient.msThreadPool);
        Assert.True(done.None(300));
        Assert.False(File.Exists(Path.Combine(m_Out, "stall.bin")));
    }

    // ---- the byte allowance --------------------------------------------------------------------

    [Theory]
    [InlineData(0, 0)]                 // 0 changes nothing
    [InlineData(-1, 10485760)]
    [InlineData(10240, 10485760)]
    [InlineData(20000, 10485760)]      // capped
    [InlineData(4, 4096)]
    public void SetSpeed_takes_kilobytes_and_caps_at_the_largest_allowance(int kb, int expect)
    {
        var c = new MWebClient();
        c.SetSpeed(kb);
        Assert.Equal(expect, c.m_SpeedSet);
    }

    [Fact]
    public void The_allowance_pauses_the_transfer_after_each_allowance_of_bytes()
    {
        DownloadClientBase.ms_PauseMs = 100;
        var small = Content.AsSpan(0, 3 * 1024 + 10).ToArray();
        using var server = new LoopbackHttpServer(async (r, s) =>
        {
            if (r.Method == "HEAD") { await ServeFile(r, s, small); return; }
            // Whole kilobytes one by one, so each read sees at most one.
            await Write(s, 200, new[] { ("Content-Length", small.Length.ToString(CultureInfo.InvariantCulture)) });
            for (int i = 0; i < small.Length; i += 1024)
            {
                await s.WriteAsync(small.AsMemory(i, Math.Min(1024, small.Length - i)));
                await s.FlushAsync();
                await Task.Delay(20);
            }
        });
        var (c, done) = NewClient();
        c.DownLoadFileAsync(server.Base, "slow.bin", m_Out, 1);
        Assert.Equal(0, done.Next().code);
        Assert.Equal(small, File.ReadAllBytes(Path.Combine(m_Out, "slow.bin")));
        Assert.Equal(1024, c.m_SpeedLmt);
        Assert.InRange(c.m_PauseCount, 1, 3);
    }

    // ---- resuming (the logic modules' downloader) ----------------------------------------------

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resumed_transfer_appends_a_range_and_starts_again_on_a_whole_body(bool honourRange)
    {
        using var server = new LoopbackHttpServer((r, s) => ServeFile(r, s, Content, honourRange));
        var part = Path.Combine(m_Out, "m.bin.part");
        File.WriteAllBytes(part, Content.AsSpan(0, 1000).ToArray());
        var c = new MWebClientModify();
        var done = new Completions();
        c.DownLoadFileCompleted = done.Add;
        c.DownLoadFileAsync(server.Base + "m.bin", "m.bin", m_Out, 0);
        Assert.Equal(("m.bin", 0, ""), done.Next());
        Assert.Equal(Content, File.ReadAllBytes(Path.Combine(m_Out, "m.bin")));
        Assert.Equal("bytes=1000-", server.Requests.First(q => q.Method == "GET").Header("range"));
        c.Stop();
    }
}
