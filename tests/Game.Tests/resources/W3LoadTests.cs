using Platform.Testing;
using Platform;
using Xunit;
using static Platform.Testing.LoopbackHttpServer;

namespace Game.Tests.Resources;

public sealed class W3LoadTests
{
    [Fact]
    public void The_engine_request_route_writes_the_file_and_completes_on_the_main_thread()
    {
        using var f = new ResFixture();
        f.Start();
        var body = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        using var server = new LoopbackHttpServer((r, s) => r.Path == "/ok.bin" ? ServeFile(r, s, body) : Write(s, 404, Array.Empty<(string, string)>()));
        var c = new MWebClient();
        var done = new List<(string, int, string, bool)>();
        c.DownLoadFileCompleted = (n, code, m) => done.Add((n, code, m, MainThread.IsMainThread));
        var outDir = Path.Combine(f.Host.DataFolder, "w3");
        c.DownLoadFileAsyncByW3(server.Base + "ok.bin", "ok.bin", outDir, 0, true);
        c.DoW3Load(server.Base + "missing.bin", "", outDir);
        f.Host.RunUntilReal(() => done.Count == 1 && f.Logged("w3 load err+"), "the failed fetch is logged", TimeSpan.FromSeconds(10));
        Assert.Equal(("ok.bin", 0, "", true), done[0]);
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(outDir, "ok.bin")));
        Assert.Single(Directory.GetFiles(outDir));
    }
}
