using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Testing;
using Xunit;

namespace Platform.Tests.Assets;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>The shared loopback server with the answers these tests choose by path.</summary>
    sealed class Server : IDisposable
    {
        readonly LoopbackHttpServer m_Http;
        public readonly byte[] Png;

        public Server(byte[] png)
        {
            Png = png;
            m_Http = new LoopbackHttpServer(r => r.Path switch
            {
                "/ok" => new LoopbackHttpServer.Reply { Body = "hello 世界" },
                "/missing" => new LoopbackHttpServer.Reply { Status = 404, Body = "nope" },
                "/slow" => new LoopbackHttpServer.Reply { Delay = TimeSpan.FromSeconds(5) },
                "/cut" => new LoopbackHttpServer.Reply { Bytes = new byte[100], SendBytes = 10 },
                "/echo" => new LoopbackHttpServer.Reply { Bytes = r.BodyBytes },
                "/png" => new LoopbackHttpServer.Reply { Bytes = Png },
                "/notpng" => new LoopbackHttpServer.Reply { Body = "<html>not a picture</html>" },
                _ => new LoopbackHttpServer.Reply { Status = 500 },
            });
        }

        public string Url(string path) => m_Http.Url + path;
        public string? LastHeader => m_Http.All.LastOrDefault(q => q.Header("X-Test") is not null)?.Header("X-Test");
        public string? LastBody => m_Http.All.LastOrDefault()?.Body;

        public void Dispose() => m_Http.Dispose();
    }

    readonly HeadlessHost m_Host = new();
    readonly string m_Dir = Tools.TempDir();
    readonly Server m_Server;

    public WebRequestTests()
    {
        string png = Path.Combine(m_Dir, "pic.png");
        Tools.Run("convert", "-size", "3x3", "xc:rgb(0,128,255)", "PNG32:" + png);
        m_Server = new Server(File.ReadAllBytes(png));
        Application.streamingAssetsPath = Path.Combine(m_Dir, "package");
        Directory.CreateDirectory(Application.streamingAssetsPath);
        Directory.CreateDirectory(Application.persistentDataPath);
    }

    public void Dispose()
    {
        m_Server.Dispose();
        m_Host.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    WebRequest Run(WebRequest r)
    {
        r.SendWebRequest();
        Assert.True(m_Host.RunUntilReal(() => r.isDone, TimeSpan.FromSeconds(20)), "the request did not finish");
        return r;
    }

    [Fact]
    public void Http_success_gives_the_body_as_bytes_and_text()
    {
        using var r = Run(WebRequest.Get(m_Server.Url("/ok")));
        Assert.Equal(WebRequest.Result.Success, r.result);
        Assert.Equal(200, r.responseCode);
        Assert.Null(r.error);
        Assert.Equal("hello 世界", r.downloadHandler!.text);
        Assert.Equal(Encoding.UTF8.GetByteCount("hello 世界"), r.downloadHandler.data.Length);
        Assert.Equal(1f, r.downloadProgress);
        Assert.Equal("12", r.GetResponseHeader("content-length"));
    }

    public static TheoryData<string, int, WebRequest.Result, long, string> Failures => new()
    {
        { "/missing", 0, WebRequest.Result.ProtocolError, 404, "404 Not Found" },
        { "/slow", 1, WebRequest.Result.ConnectionError, 0, "timeout" },
        { "/cut", 0, WebRequest.Result.ConnectionError, 0, "cut short" },
        { "/notpng", 0, WebRequest.Result.DataProcessingError, 200, "decode" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Http_failures_are_reported_by_kind(string path, int timeout, WebRequest.Result kind, long code, string text)
    {
        var r = path == "/notpng" ? WebRequest.GetTexture(m_Server.Url(path)) : WebRequest.Get(m_Server.Url(path));
        r.timeout = timeout;
        using var _ = Run(r);
        Assert.Equal(kind, r.result);
        Assert.Equal(code, r.responseCode);
        Assert.Contains(text, r.error, StringComparison.OrdinalIgnoreCase);
        if (path == "/missing") Assert.Equal("nope", r.downloadHandler!.text);
    }

    [Fact]
    public void Unreachable_address_is_a_connection_error()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var r = Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(WebRequest.Result.ConnectionError, r.result);
        Assert.NotNull(r.error);
    }

    [Fact]
    public void Post_sends_raw_bytes_and_headers_and_head_has_no_body()
    {
        using var r = WebRequest.Post(m_Server.Url("/echo"), Encoding.UTF8.GetBytes("p=%7B%7D"), "application/x-www-form-urlencoded");
        r.SetRequestHeader("X-Test", "yes");
        Run(r);
        Assert.Equal(WebRequest.Result.Success, r.result);
        Assert.Equal("p=%7B%7D", m_Server.LastBody);
        Assert.Equal("yes", m_Server.LastHeader);
        Assert.Equal("p=%7B%7D", r.downloadHandler!.text);
        Assert.Equal(1f, r.uploadProgress);

        using var form = Run(WebRequest.Post(m_Server.Url("/echo"), "a b&c"));
        Assert.Equal("a%20b%26c", m_Server.LastBody);

        using var head = Run(WebRequest.Head(m_Server.Url("/ok")));
        Assert.Equal(200, head.responseCode);
        Assert.Null(head.downloadHandler);
    }

    [Fact]
    public void Texture_and_file_downloads()
    {
        using var t = Run(WebRequest.GetTexture(m_Server.Url("/png")));
        var tex = DownloadHandlerTexture.GetContent(t)!;
        Assert.Equal((3, 3), (tex.width, tex.height));
        Assert.Equal(new Color32(0, 128, 255, 255), (Color32)tex.GetPixel(1, 1));

        string target = Path.Combine(Application.persistentDataPath, "Download", "pic.bytes");
        using var f = Run(new WebRequest(m_Server.Url("/png"), "GET", new DownloadHandlerFile(target), null));
        Assert.Equal(m_Server.Png, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".part"));

        // A cut transfer leaves no partial file behind.
        string cutTarget = Path.Combine(Application.persistentDataPath, "cut.bytes");
        using var c = Run(new WebRequest(m_Server.Url("/cut"), "GET", new DownloadHandlerFile(cutTarget), null));
        Assert.Equal(WebRequest.Result.ConnectionError, c.result);
        Assert.False(File.Exists(cutTarget) || File.Exists(cutTarget + ".part"));
    }

    [Fact]
    public void Package_and_data_files_are_read_and_nothing_outside_them()
    {
        string pkg = Application.streamingAssetsPath;
        File.WriteAllText(Path.Combine(pkg, "app.txt"), "ResourceMode=1");
        File.WriteAllText(Path.Combine(Application.persistentDataPath, "Hall.dll.bytes"), "module");
        File.WriteAllText(Path.Combine(m_Dir, "secret.txt"), "secret");
        File.CreateSymbolicLink(Path.Combine(pkg, "link.txt"), Path.Combine(m_Dir, "secret.txt"));

        foreach (var address in new[] { "file://" + pkg + "/app.txt", pkg + "/app.txt", "app.txt" })
        {
            using var r = Run(WebRequest.Get(address));
            Assert.Equal(WebRequest.Result.Success, r.result);
            Assert.Equal("ResourceMode=1", r.downloadHandler!.text);
        }
        using (var r = Run(WebRequest.Get("file://" + Application.persistentDataPath + "/Hall.dll.bytes")))
            Assert.Equal("module", r.downloadHandler!.text);

        foreach (var address in new[] { "file://" + pkg + "/../secret.txt", pkg + "/../secret.txt", "../secret.txt", "file:///etc/passwd", "link.txt" })
        {
            using var r = Run(WebRequest.Get(address));
            Assert.Equal(WebRequest.Result.ConnectionError, r.result);
            Assert.Contains("refused", r.error);
            Assert.Empty(r.downloadHandler!.data);
        }
        using var missing = Run(WebRequest.Get("file://" + pkg + "/none.txt"));
        Assert.Equal(WebRequest.Result.ConnectionError, missing.result);
    }

    sealed class Fetcher : MonoBehaviour
    {
        public string Url = "";
        public string? Text;
        public int CallbackThread;

        public System.Collections.IEnumerator Run()
        {
            using var r = WebRequest.Get(Url);
            var op = r.SendWebRequest();
            op.completed += _ => CallbackThread = Environment.CurrentManagedThreadId;
            yield return op;
            Text = r.downloadHandler!.text;
        }
    }

    [Fact]
    public void Awaited_in_a_coroutine_and_completed_on_the_main_thread()
    {
        var f = new GameObject("f").AddComponent<Fetcher>();
        f.Url = m_Server.Url("/ok");
        f.StartCoroutine(f.Run());
        Assert.True(m_Host.RunUntilReal(() => f.Text is not null, TimeSpan.FromSeconds(20)));
        Assert.Equal("hello 世界", f.Text);
        Assert.Equal(Environment.CurrentManagedThreadId, f.CallbackThread);
    }

    [Fact]
    public void Polling_isDone_in_a_tight_loop_on_the_main_thread_ends()
    {
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, "version.txt"), "Resource_Version=1");
        using var r = WebRequest.Get("version.txt");
        r.SendWebRequest();
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!r.isDone && DateTime.UtcNow < end) { }
        Assert.True(r.isDone);
        Assert.Equal("Resource_Version=1", r.downloadHandler!.text);
    }
}
