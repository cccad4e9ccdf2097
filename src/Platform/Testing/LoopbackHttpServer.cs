using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Testing;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 (an ephemeral port) for tests. It records every request it
/// receives (method, path, host, headers, body, arrival time) and answers either with a <see cref="Reply"/>
/// from <see cref="Answer"/> or through a <see cref="Script"/> that writes the raw answer itself, so a test can
/// refuse HEAD, leave out lengths, cut bodies short, stall, compress and honour or ignore ranges. One request
/// per connection.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>A request as received. <see cref="Path"/> is unescaped; <see cref="PathAndQuery"/> is as sent.</summary>
    public sealed record Request(string Method, string PathAndQuery, string Host, WebHeaderCollection Headers, byte[] BodyBytes, DateTime At)
    {
        public string Path => Uri.UnescapeDataString(PathAndQuery);
        public string Body => Encoding.UTF8.GetString(BodyBytes);
        /// <summary>A header's value, or null (names are case-insensitive).</summary>
        public string? Header(string name) => Headers[name];
    }

    /// <summary>A whole answer: status, headers and body; optionally cut short and held open (a stall).</summary>
    public sealed class Reply
    {
        public int Status = 200;
        public string Body = "";
        public byte[]? Bytes;
        public string? Reason { get; set; }
        /// <summary>Sends only this many body bytes (the announced length stays that of the whole body).</summary>
        public int? SendBytes;
        /// <summary>How long the connection stays open, silent, after what was sent.</summary>
        public TimeSpan Stall;
        /// <summary>How long the server is silent before it answers at all.</summary>
        public TimeSpan Delay;
        public readonly List<(string name, string value)> Headers = new();
        public Reply With(string name, string value) { Headers.Add((name, value)); return this; }
    }

    // Cancelled on dispose: ends reads and stalls at once.
    readonly CancellationTokenSource m_Cts = new();
    readonly TcpListener m_Listener;
    readonly Thread m_Thread;
    Func<Request, Reply>? m_Answer;
    Func<Request, Stream, Task>? m_Script;

    public readonly ConcurrentQueue<Request> Requests = new();

    /// <summary>Answers "ok" to everything until told otherwise.</summary>
    public LoopbackHttpServer() : this(_ => new Reply { Body = "ok" }, null) { }

    public LoopbackHttpServer(Func<Request, Reply> answer) : this(answer, null) { }

    public LoopbackHttpServer(Func<Request, Stream, Task> script) : this(null, script) { }

    LoopbackHttpServer(Func<Request, Reply>? answer, Func<Request, Stream, Task>? script)
    {
        m_Answer = answer;
        m_Script = script;
        m_Listener = new TcpListener(IPAddress.Loopback, 0);
        m_Listener.Start();
        Port = ((IPEndPoint)m_Listener.LocalEndpoint).Port;
        m_Thread = new Thread(Accept) { IsBackground = true, Name = "LoopbackHttpServer" };
        m_Thread.Start();
    }

    /// <summary>Answers each request with a whole reply (replaces any script).</summary>
    public Func<Request, Reply>? Answer
    {
        get => m_Answer;
        set { m_Answer = value; if (value is not null) m_Script = null; }
    }

    /// <summary>Writes each answer itself onto the connection's stream (replaces any answer).</summary>
    public Func<Request, Stream, Task>? Script
    {
        get => m_Script;
        set { m_Script = value; if (value is not null) m_Answer = null; }
    }

    public int Port { get; }
    /// <summary>"http://127.0.0.1:PORT", without a closing slash.</summary>
    public string Url => "http://127.0.0.1:" + Port;
    /// <summary>The same server by the name localhost.</summary>
    public string LocalhostUrl => "http://localhost:" + Port;
    /// <summary>"http://127.0.0.1:PORT/", with the closing slash.</summary>
    public string Base => Url + "/";

    public Request[] All => Requests.ToArray();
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
                var head = await ReadHead(s);
                if (head is null) return;
                var lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
                var first = lines[0].Split(' ');
                var headers = new WebHeaderCollection();
                foreach (var l in lines.Skip(1))
                {
                    int i = l.IndexOf(':');
                    if (i > 0) headers.Add(l[..i].Trim(), l[(i + 1)..].Trim());
                }
                byte[] body = await ReadBody(s, headers);
                var req = new Request(first[0], first[1], headers["Host"] ?? "", headers, body, DateTime.UtcNow);
                Requests.Enqueue(req);
                var script = m_Script;
                if (script is not null) await script(req, s);
                else await WriteReply(s, req, (m_Answer ?? (_ => new Reply { Body = "ok" }))(req));
                await s.FlushAsync();
            }
            catch (Exception) { }
        }
    }

    async Task<string?> ReadHead(NetworkStream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one, m_Cts.Token) == 0) return null;
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    async Task<byte[]> ReadBody(NetworkStream s, WebHeaderCollection headers)
    {
        var ms = new MemoryStream();
        if (long.TryParse(headers["Content-Length"], out var len) && len > 0)
        {
            var buf = new byte[len];
            int got = 0;
            while (got < len)
            {
                int n = await s.ReadAsync(buf.AsMemory(got), m_Cts.Token);
                if (n == 0) break;
                got += n;
            }
            ms.Write(buf, 0, got);
        }
        else if ((headers["Transfer-Encoding"] ?? "").Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            while (true)
            {
                string sizeLine = await ReadLine(s);
                int semi = sizeLine.IndexOf(';');
                int size = Convert.ToInt32((semi >= 0 ? sizeLine[..semi] : sizeLine).Trim(), 16);
                if (size == 0) { while ((await ReadLine(s)).Length > 0) { } break; }
                var buf = new byte[size];
                int got = 0;
                while (got < size)
                {
                    int n = await s.ReadAsync(buf.AsMemory(got), m_Cts.Token);
                    if (n == 0) throw new EndOfStreamException();
                    got += n;
                }
                ms.Write(buf);
                await ReadLine(s);
            }
        }
        return ms.ToArray();
    }

    async Task<string> ReadLine(NetworkStream s)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (!sb.ToString().EndsWith("\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one, m_Cts.Token) == 0) throw new EndOfStreamException();
            sb.Append((char)one[0]);
        }
        return sb.ToString(0, sb.Length - 2);
    }

    async Task WriteReply(Stream s, Request req, Reply reply)
    {
        var bytes = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body);
        var headers = new List<(string, string)>(reply.Headers);
        bool noBody = reply.Status is 204 or 304 || (reply.Status >= 100 && reply.Status < 200);
        if (!noBody && !headers.Exists(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)))
            headers.Add(("Content-Length", bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        byte[]? body = noBody || req.Method == "HEAD" ? null : bytes;
        if (reply.Delay > TimeSpan.Zero)
        {
            try { await Task.Delay(reply.Delay, m_Cts.Token); } catch (OperationCanceledException) { return; }
        }
        await Write(s, reply.Status, headers, body, reply.SendBytes, reply.Reason);
        if (reply.Stall > TimeSpan.Zero)
        {
            await s.FlushAsync();
            try { await Task.Delay(reply.Stall, m_Cts.Token); } catch (OperationCanceledException) { }
        }
    }

    // ---- answers written by scripts -----------------------------------------------------------

    /// <summary>Writes a status line, the headers (with "Connection: close") and the body, or its first <paramref name="sendBytes"/> bytes.</summary>
    public static async Task Write(Stream s, int status, IEnumerable<(string, string)> headers, byte[]? body = null, int? sendBytes = null, string? reason = null)
    {
        var sb = new StringBuilder($"HTTP/1.1 {status} {reason ?? ReasonOf(status)}\r\nConnection: close\r\n");
        foreach (var (k, v) in headers) sb.Append(k).Append(": ").Append(v).Append("\r\n");
        sb.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
        if (body is not null) await s.WriteAsync(body.AsMemory(0, Math.Min(body.Length, sendBytes ?? body.Length)));
    }

    static string ReasonOf(int status) => status switch
    {
        200 => "OK", 204 => "No Content", 206 => "Partial Content", 301 => "Moved Permanently", 302 => "Found",
        303 => "See Other", 307 => "Temporary Redirect", 308 => "Permanent Redirect", 403 => "Forbidden",
        404 => "Not Found", 405 => "Method Not Allowed", 416 => "Range Not Satisfiable", 429 => "Too Many Requests",
        500 => "Internal Server Error", _ => "Status",
    };

    /// <summary>Serves a file: HEAD with its length, GET whole or from the asked range start.</summary>
    public static Task ServeFile(Request r, Stream s, byte[] content, bool honourRange = true)
    {
        var len = content.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (r.Method == "HEAD") return Write(s, 200, new[] { ("Content-Length", len) });
        long from = 0;
        var range = r.Header("range");
        if (honourRange && range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && long.TryParse(range[6..].TrimEnd('-'), out var f)) from = f;
        if (from > 0)
        {
            var part = content.AsSpan((int)from).ToArray();
            return Write(s, 206, new[] { ("Content-Length", part.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("Content-Range", $"bytes {from}-{content.Length - 1}/{content.Length}") }, part);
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
