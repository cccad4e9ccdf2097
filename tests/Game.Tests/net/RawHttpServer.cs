using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.net;

/// <summary>
/// A recording HTTP server on 127.0.0.1 that keeps every request's body byte for byte and answers each
/// request on a thread of its own through the test's handler (which may hold a request back).
/// </summary>
sealed class RawHttpServer : IDisposable
{
    public sealed record Request(string Method, string PathAndQuery, WebHeaderCollection Headers, byte[] Body, DateTime At, int Index)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    public sealed record Reply(int Status = 200, string Body = "ok");

    readonly HttpListener m_Listener = new();
    readonly Thread m_Thread;
    readonly CancellationTokenSource m_Stop = new();
    int m_Count;
    public readonly ConcurrentQueue<Request> Requests = new();
    public Func<Request, Reply> Handler = _ => new Reply();
    public int Port { get; }
    public string Url => "http://127.0.0.1:" + Port;
    public CancellationToken Stopping => m_Stop.Token;

    public RawHttpServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        m_Listener.Prefixes.Add(Url + "/");
        m_Listener.Start();
        m_Thread = new Thread(Serve) { IsBackground = true, Name = "RawHttpServer" };
        m_Thread.Start();
    }

    void Serve()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = m_Listener.GetContext(); }
            catch (Exception) { return; }
            ThreadPool.QueueUserWorkItem(_ => Answer(ctx));
        }
    }

    void Answer(HttpListenerContext ctx)
    {
        try
        {
            var ms = new MemoryStream();
            ctx.Request.InputStream.CopyTo(ms);
            var headers = new WebHeaderCollection();
            foreach (string? k in ctx.Request.Headers.AllKeys)
                if (k is not null) headers.Add(k, ctx.Request.Headers[k]);
            var rec = new Request(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "", headers, ms.ToArray(), DateTime.UtcNow, Interlocked.Increment(ref m_Count) - 1);
            Requests.Enqueue(rec);
            var reply = Handler(rec);
            ctx.Response.StatusCode = reply.Status;
            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
        catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
    }

    public Request[] All => Requests.ToArray();

    public void Dispose()
    {
        m_Stop.Cancel();
        try { m_Listener.Stop(); m_Listener.Close(); } catch (Exception) { }
        m_Thread.Join(2000);
    }
}
