using Game.Tests.core;
using Platform;
using Platform.UI;
using Quillfen.NetPeers;
using Xunit;

namespace Game.Tests.net.game;

public class StartupAndHallTests
{
    [Fact]
    public void Start_up_adds_and_initialises_the_older_connection_and_the_hall_connects_to_the_game_server()
    {
        using var peer = GoKcpPeer.StartEcho();
        using var f = new CoreFixture(realPackage: true, withMetadata: true);
        var app = File.ReadAllLines(Path.Combine(f.Package, "app.txt"))
            .Where(l => !l.StartsWith("LoginHost=", StringComparison.Ordinal) && !l.StartsWith("LoginPort=", StringComparison.Ordinal))
            .Append("LoginHost=127.0.0.1").Append("LoginPort=" + peer.Port);
        f.Write("app.txt", string.Join("\n", app));
        PeerClock.Source = () => (long)(f.Host.Clock.Now * 1000.0);
        try
        {
            var boot = f.StartFirstScene();
            Assert.True(f.RunToDoInit(boot));
            Assert.Equal("DoInit", boot.StartupState);
            var nm = boot.GetComponent<NetworkManager>();
            Assert.NotNull(nm);
            Assert.Same(nm, NetworkManager.instance);
            Assert.False(nm!.IsScoketNull());

            var button = GameObject.Find("ConnectGameServer")!.GetComponent<Button>()!;
            var status = GameObject.Find("GameServerStatus")!.GetComponent<Text>()!;
            Assert.Equal("Game server: not connected", status.text);
            button.onClick.Invoke();
            Assert.StartsWith("Game server: connecting to 127.0.0.1:" + peer.Port, status.text);
            Assert.True(f.Host.RunUntilReal(() => status.text.Contains("connected over KCP"), TimeSpan.FromSeconds(10)), status.text);
            NetKManager.Instance!.Send(21, new byte[] { 1, 2, 3 });
            Assert.True(f.Host.RunUntilReal(() => status.text.Contains("message 21 (3 bytes) over KCP"), TimeSpan.FromSeconds(10)), status.text);
        }
        finally
        {
            NetKManager.Instance?.Stop();
            PeerClock.Source = null;
        }
    }
}
