using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Resources;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 whose answers are scripted per request, so tests can refuse HEAD,
/// leave out lengths, cut bodies short, stall, compress and honour or ignore ranges. One request per
/// connection.
/// </summary>
sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers)
    {
        public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
    }

    readonly TcpListener m_Listener;
    readonly Thread m_Thread;
    readonly CancellationTokenSource m_Cts = new();
    public readonly ConcurrentQueue<Request> Requests = new();
    public Func<Request, NetworkStream, Task> Handler;

    public LoopbackHttpServer(Func<Request, NetworkStream, Task> handler)
    {
        Handler = handler;
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        m_Listener.Start();
        m_Thread = new Thread(Accept) { IsBackground = true };
        m_Thread.Start();
    }

    public string Base => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/";
    public int Count(string method) => Requests.Count(r => r.Method == method);

    void Accept()
    {
        while (!m_Cts.IsCancellationRequested)
        {
            TcpClient c;
            try { c = m_Listener.AcceptTcpClient(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    async Task Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await s.ReadAsync(one, m_Cts.Token) == 0) return;
                    head.Append((char)one[0]);
                }
                var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
                var first = lines[0].Split(' ');
                var headers = new Dictionary<string, string>();
                foreach (var l in lines.Skip(1))
                {
                    int i = l.IndexOf(':');
                    if (i > 0) headers[l[..i].Trim().ToLowerInvariant()] = l[(i + 1)..].Trim();
                }
                var req = new Request(first[0], Uri.UnescapeDataString(first[1]), headers);
                Requests.Enqueue(req);
                await Handler(req, s);
                await s.FlushAsync();
            }
            catch (Exception) { }
        }
    }

    // ---- answers -------------------------------------------------------------------------------

    public static async Task Write(NetworkStream s, int status, IEnumerable<(string, string)> headers, byte[]? body = null, int? sendBytes = null)
    {
        var sb = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nConnection: close\r\n");
        foreach (var (k, v) in headers) sb.Append(k).Append(": ").Append(v).Append("\r\n");
        sb.Append("\r\n");
        var h = Encoding.ASCII.GetBytes(sb.ToString());
        await s.WriteAsync(h);
        if (body is not null) await s.WriteAsync(body.AsMemory(0, Math.Min(body.Length, sendBytes ?? body.Length)));
    }

    static string Reason(int status) => status switch
    {
        200 => "OK", 206 => "Partial Content", 403 => "Forbidden", 404 => "Not Found", 405 => "Method Not Allowed",
        416 => "Range Not Satisfiable", 500 => "Internal Server Error", _ => "Status",
    };

    /// <summary>Serves a file: HEAD with its length, GET whole or from the asked range start.</summary>
    public static Task ServeFile(Request r, NetworkStream s, byte[] content, bool honourRange = true)
    {
        var len = content.Length.ToString();
        if (r.Method == "HEAD") return Write(s, 200, new[] { ("Content-Length", len) });
        long from = 0;
        var range = r.Header("range");
        if (honourRange && range is not null && range.StartsWith("bytes=") && long.TryParse(range[6..].TrimEnd('-'), out var f)) from = f;
        if (from > 0)
        {
            var part = content.AsSpan((int)from).ToArray();
            return Write(s, 206, new[] { ("Content-Length", part.Length.ToString()), ("Content-Range", $"bytes {from}-{content.Length - 1}/{content.Length}") }, part);
        }
        return Write(s, 200, new[] { ("Content-Length", len) }, content);
    }

    public void Dispose()
    {
        m_Cts.Cancel();
        m_Listener.Stop();
        m_Thread.Join(2000);
    }
}
