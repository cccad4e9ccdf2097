using Game.Tests.core;
using Platform;
using Xunit;
using Zorva.Const;

namespace Game.Tests.hostbridge;

/// <summary>The environment handshake with the real first scene and start-up component in host mode.</summary>
public class StartupHandshakeTests
{
    sealed class Fixture : IDisposable
    {
        public readonly CoreFixture Core = new(realPackage: true);
        public readonly RecordingHost Host = new();

        public Fixture(bool hostMode = true)
        {
            NativeBridge.Reset();
            NativeBridge.RegisterClass(ZV_SDKNative_Android.BridgeClassName, Host);
            Store.userData = new UserData();
            HostBridge.Install();
            FirstScene.HostMode = hostMode;
        }

        public int[] Progress => Host.Messages.Where(m => (int)m["type"]! == 104).Select(m => (int)m["data"]!["percent"]!).ToArray();

        public void Dispose()
        {
            Core.Dispose();
            NativeBridge.Reset();
        }
    }

    [Fact]
    public void Host_mode_waits_for_the_environment_reply_which_then_starts_start_up_once()
    {
        using var f = new Fixture();
        var boot = f.Core.StartFirstScene();
        Assert.NotNull(GameObject.Find(ZV_SDKListener.ObjectName));
        Assert.Equal(new[] { 10 }, f.Progress);
        Assert.Equal(64, (int)f.Host.Messages.Last()["type"]!);

        f.Core.Host.Step(30);
        Assert.Equal(new[] { 10 }, f.Progress);

        RecordingHost.SendByObject("""{"Type":64,"Data":{"userId":"10086","gameEnvironment":1}}""");
        f.Core.Host.Step();
        Assert.Equal(10086, Store.userData.uid);
        Assert.True(f.Progress.Take(3).SequenceEqual(new[] { 10, 12, 14 }), string.Join(",", f.Progress) + "\n" + f.Core.AllLog);

        RecordingHost.SendByObject("""{"Type":64,"Data":{"userId":"666","gameEnvironment":0}}""");
        Assert.True(f.Core.RunToDoInit(boot));
        Assert.Equal(10086, Store.userData.uid);
        Assert.Equal(1, f.Progress.Count(p => p == 12));
        Assert.Equal(new[] { 10, 12, 14, 87, 90 }, f.Progress.Take(5));
        // The sample logic ends the loading screen itself.
        Assert.True(f.Core.Host.RunUntil(() => f.Host.Messages.Any(m => (int)m["type"]! == 11), 120));
        Assert.Equal(100, f.Progress.Last());
        Assert.Equal(1, PlayerPrefs.GetInt("HallDevMode"));
        Assert.NotNull(AgoraManager.inst);
        Assert.Contains(1, f.Host.SubTypes);
    }

    [Fact]
    public void Guest_mode_starts_at_once_and_nothing_reaches_the_host()
    {
        using var f = new Fixture(hostMode: false);
        f.Core.Write("app.txt", "isOpenGuest=true\n");
        var boot = f.Core.StartFirstScene();
        Assert.True(f.Core.RunToDoInit(boot));
        Assert.Equal("DoInit", boot.StartupState);
        Assert.Empty(f.Host.Texts);
        Assert.NotNull(AgoraManager.inst);
    }
}
