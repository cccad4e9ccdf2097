using Platform;
using Xunit;
using Zorva;

namespace Game.Tests.hostbridge;

public class SettingsAndBridgeTests
{
    [Fact]
    public void The_configuration_sets_hosts_allow_list_limits_and_the_voice_token()
    {
        var cfg = new Dictionary<string, string>
        {
            ["CookieDomain"] = ".maker.test", ["LoginCookieHosts"] = "api.maker.test, .h5.maker.test",
            ["MaxRetryWaitSeconds"] = "30", ["DefaultTimeoutSeconds"] = "nope", ["AvatarHost"] = "a.maker.test",
            ["WebPageBase"] = "https://h5.maker.test/", ["VoiceToken"] = "006-token",
        };
        var problems = new List<string>();
        var w = new WebSettings().WithConfiguration(k => cfg.GetValueOrDefault(k), problems);
        Assert.Equal(".maker.test", w.CookieDomain);
        Assert.Equal(new[] { "api.maker.test", ".h5.maker.test" }, w.LoginCookieHosts);
        Assert.Equal(TimeSpan.FromSeconds(30), w.MaxRetryWait);
        Assert.Equal(new WebSettings().DefaultTimeout, w.DefaultTimeout);
        Assert.Single(problems);
        Assert.Equal("a.maker.test", w.AvatarHost);
        Assert.True(w.AllowsLoginCookie("api.maker.test"));
        Assert.True(w.AllowsLoginCookie("x.h5.maker.test"));
        Assert.True(w.AllowsLoginCookie("h5.maker.test"));
        Assert.False(w.AllowsLoginCookie("evilapi.maker.test"));
        Assert.False(w.AllowsLoginCookie("h5.maker.test.evil.example"));
        Assert.False(w.AllowsLoginCookie(""));

        var h = new HostBridgeSettings().WithConfiguration(k => cfg.GetValueOrDefault(k));
        Assert.Equal(("https://h5.maker.test", "006-token"), (h.WebPageBase, h.DefaultVoiceToken));
        Assert.DoesNotContain("006-token", h.ToString());
    }

    [Fact]
    public void The_bridge_logger_writes_only_while_enabled()
    {
        using var f = new BridgeFixture();
        ZV_SDK.AgoraInit();
        Assert.False(f.Logged("ZV_SDKImpl.AgoraInit"));
        ZVSDKLogger.SetEnable(true);
        try
        {
            Assert.True(f.Logged("GameSDKLogger.SetEnable => False to True"));
            ZV_SDK.AgoraInit();
            ZV_SDK.AgoraJoinMultiChannel("t", "c", 1, null);
            ZV_SDK.AgoraSetSubChannelId("c");
            Assert.True(f.Logged("<B>[SDK]</B>ZV_SDKImpl.AgoraInit"));
            Assert.True(f.Logged("ZV_SDKImpl.JoinMultiChannel"));
            Assert.False(f.Logged("ZV_SDKImpl.AgoraSetSubChannelId"));
        }
        finally { ZVSDKLogger.SetEnable(false); }
    }

    sealed class Echo : NativeProxy
    {
        public readonly List<string> Got = new();
        public Echo() : base("test.Echo") { }
        public void say(string text) => Got.Add(text);
        public void fail(string text) => throw new InvalidOperationException(text);
    }

    [Fact]
    public void A_proxy_answers_its_methods_by_name_and_refuses_others()
    {
        var e = new Echo();
        e.Invoke("say", "hi");
        Assert.Equal(new[] { "hi" }, e.Got);
        Assert.Throws<NativeBridgeException>(() => e.Invoke("say", 3));
        Assert.Throws<NativeBridgeException>(() => e.Invoke("shout", "x"));
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => e.Invoke("fail", "boom")).Message);
    }

    sealed class Throwing : INativeClass
    {
        public object? CallStatic(string methodName, object?[] args) => throw new InvalidOperationException("host failed");
    }

    [Fact]
    public void A_failing_host_class_reaches_the_caller_as_a_bridge_error()
    {
        NativeBridge.Reset();
        try
        {
            NativeBridge.RegisterClass("test.Cls", new Throwing());
            var c = new NativeClass("test.Cls");
            var ex = Assert.Throws<NativeBridgeException>(() => c.CallStatic("m", "x"));
            Assert.Contains("host failed", ex.Message);
            Assert.Throws<NativeBridgeException>(() => new NativeClass("test.Missing").CallStatic("m"));
        }
        finally { NativeBridge.Reset(); }
    }
}
