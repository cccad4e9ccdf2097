using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Game.Tests.Resources;

/// <summary>The downloaders against Debian's nginx (package nginx-light or nginx): HEAD lengths and ranges.</summary>
[Trait("Category", "Peers")]
public sealed class NginxTests : IDisposable
{
    readonly string m_Root = Path.Combine(Path.GetTempPath(), "qf-nginx-" + Guid.NewGuid().ToString("N"));
    readonly Process m_Nginx;
    readonly int m_Port;
    static readonly byte[] Content = Enumerable.Range(0, 2_500_000).Select(i => (byte)(i * 31 % 255)).ToArray();

    public NginxTests()
    {
        Assert.True(File.Exists("/usr/sbin/nginx"), "the test needs Debian's nginx (apt-get install nginx-light)");
        var www = Path.Combine(m_Root, "www");
        Directory.CreateDirectory(www);
        Directory.CreateDirectory(Path.Combine(m_Root, "logs"));
        File.WriteAllBytes(Path.Combine(www, "big.bin"), Content);
        File.WriteAllBytes(Path.Combine(www, "empty.bin"), Array.Empty<byte>());
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        m_Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        File.WriteAllText(Path.Combine(m_Root, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            pid {{m_Root}}/nginx.pid;
            error_log {{m_Root}}/logs/error.log;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{m_Root}}/tmp;
                server {
                    listen 127.0.0.1:{{m_Port}};
                    root {{www}};
                }
            }
            """);
        var psi = new ProcessStartInfo("/usr/sbin/nginx") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-p", m_Root, "-c", Path.Combine(m_Root, "nginx.conf") }) psi.ArgumentList.Add(a);
        m_Nginx = Process.Start(psi)!;
        Assert.True(SpinWait.SpinUntil(() =>
        {
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, m_Port); return true; }
            catch (SocketException) { return false; }
        }, 10000), "nginx did not start");
    }

    public void Dispose()
    {
        try { m_Nginx.Kill(); m_Nginx.WaitForExit(5000); } catch (Exception) { }
        m_Nginx.Dispose();
        MWebClient.ResetAll();
        try { Directory.Delete(m_Root, true); } catch (Exception) { }
    }

    string Base => $"http://127.0.0.1:{m_Port}/";

    [Fact]
    public void Whole_files_come_down_with_the_announced_length_and_an_empty_one_is_not_fetched()
    {
        var outDir = Path.Combine(m_Root, "out");
        var c = new MWebClient();
        var done = new BlockingCollection<(string, int, string)>();
        c.DownLoadFileCompleted = (n, code, m) => done.Add((n, code, m));
        c.DownLoadFileAsync(Base, "big.bin", outDir, 0);
        c.DownLoadFileAsync(Base, "empty.bin", outDir, 0);
        c.DownLoadFileAsync(Base, "absent.bin", outDir, 0);
        var results = new List<(string, int, string)>();
        for (int i = 0; i < 3; i++) { Assert.True(done.TryTake(out var r, 20000)); results.Add(r); }
        Assert.Equal(("big.bin", 0, ""), results[0]);
        Assert.Equal(("empty.bin", 0, ""), results[1]);
        Assert.Equal("absent.bin", results[2].Item1);
        Assert.Equal(1, results[2].Item2);
        Assert.Contains("404", results[2].Item3);
        Assert.Equal(Content, File.ReadAllBytes(Path.Combine(outDir, "big.bin")));
        Assert.False(File.Exists(Path.Combine(outDir, "empty.bin")));   // HEAD announced 0 bytes: no GET, no file
    }

    [Fact]
    public void A_resumed_transfer_gets_the_rest_as_a_range()
    {
        var outDir = Path.Combine(m_Root, "resume");
        Directory.CreateDirectory(outDir);
        File.WriteAllBytes(Path.Combine(outDir, "big.bin.part"), Content.AsSpan(0, 1_000_000).ToArray());
        var c = new MWebClientModify();
        var done = new BlockingCollection<(string, int, string)>();
        c.DownLoadFileCompleted = (n, code, m) => done.Add((n, code, m));
        c.DownLoadFileAsync(Base + "big.bin", "big.bin", outDir, 0);
        Assert.True(done.TryTake(out var r, 20000));
        Assert.Equal(("big.bin", 0, ""), r);
        Assert.Equal(1_000_000, c.m_LoadCnt);
        Assert.Equal(Content.Length - 1_000_000, c._LoadSize);
        Assert.Equal(Content, File.ReadAllBytes(Path.Combine(outDir, "big.bin")));
        c.Stop();
    }
}
