using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.net;

/// <summary>
/// A real HTTP server on 127.0.0.1 that records every request it receives (method, address, headers,
/// body) and answers through a handler the test supplies.
/// </summary>
sealed class LocalHttpServer : IDisposable
{
    public sealed record Received(string Method, string PathAndQuery, string Host, WebHeaderCollection Headers, string Body, DateTime At);

    public sealed class Reply
    {
        public int Status = 200;
        public string Body = "";
        public byte[]? Bytes;
        public string? Reason { get; set; }
        public readonly List<(string name, string value)> Headers = new();
        public Reply With(string name, string value) { Headers.Add((name, value)); return this; }
    }

    readonly HttpListener m_Listener = new();
    readonly Thread m_Thread;
    public readonly ConcurrentQueue<Received> Requests = new();
    public Func<Received, Reply> Handler = _ => new Reply { Body = "ok" };
    public int Port { get; }
    public string Url => "http://127.0.0.1:" + Port;
    public string LocalhostUrl => "http://localhost:" + Port;

    public LocalHttpServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        m_Listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        m_Listener.Prefixes.Add("http://localhost:" + Port + "/");
        m_Listener.Start();
        m_Thread = new Thread(Serve) { IsBackground = true, Name = "LocalHttpServer" };
        m_Thread.Start();
    }

    void Serve()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = m_Listener.GetContext(); }
            catch (Exception) { return; }
            try
            {
                string body;
                using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = r.ReadToEnd();
                var headers = new WebHeaderCollection();
                foreach (string? k in ctx.Request.Headers.AllKeys)
                    if (k is not null) headers.Add(k, ctx.Request.Headers[k]);
                var rec = new Received(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "", ctx.Request.UserHostName ?? "", headers, body, DateTime.UtcNow);
                Requests.Enqueue(rec);
                var reply = Handler(rec);
                ctx.Response.StatusCode = reply.Status;
                if (reply.Reason is not null) ctx.Response.StatusDescription = reply.Reason;
                foreach (var (n, v) in reply.Headers) ctx.Response.AddHeader(n, v);
                var bytes = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body);
                if (rec.Method == "HEAD") ctx.Response.ContentLength64 = bytes.Length;
                else if (reply.Status != 204) ctx.Response.OutputStream.Write(bytes);
                ctx.Response.Close();
            }
            catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
        }
    }

    public Received[] All => Requests.ToArray();

    public void Dispose()
    {
        try { m_Listener.Stop(); m_Listener.Close(); } catch (Exception) { }
        m_Thread.Join(2000);
    }
}
