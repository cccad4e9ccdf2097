using Xunit;
using Zorva;

namespace Game.Tests.net;

public class PlaceholderTests
{
    const string A = "https://img.zorva-img.example";

    [Theory]
    [InlineData("#u4#12.png", "https://avatar.zorva.example/data/avatar/12.png")]
    [InlineData("https://x/y.png", "https://x/y.png")]
    [InlineData("#u1#a.png|#u9#b.png", A + "/uploads/repayment/a.png|#u9#b.png")]
    [InlineData("#u10#z.png", "https://avatar1.zorva.example/data/avatar/z.png")]
    [InlineData("#u2#a#u2#b", "https://res.zorva.example/templet/play/images/app/a" + "https://res.zorva.example/templet/play/images/app/b")]
    [InlineData("", "")]
    public void ReplacePath_expands_the_first_placeholder_found(string path, string expected)
    {
        WebSettings.Current = new WebSettings();
        Assert.Equal(expected, HttpMgr.ReplacePath(path));
    }

    [Theory]
    [InlineData("#u1#a.png|#u9#b.png", A + "/uploads/repayment/a.png|https://im.zorva-img.example/im/b.png")]
    [InlineData("#u10#a|#u1#b", "https://avatar1.zorva.example/data/avatar/a|" + A + "/uploads/repayment/b")]
    [InlineData("plain", "plain")]
    public void ReplacePathStr_expands_every_placeholder(string path, string expected)
    {
        WebSettings.Current = new WebSettings();
        Assert.Equal(expected, HttpMgr.ReplacePathStr(path));
    }

    [Theory]
    [InlineData("#u3#p.png?random=123", A + "/uploads/play/p.png")]
    [InlineData("#u3#p.png?v=1", A + "/uploads/play/p.png?v=1")]
    public void ReplacePathNoMark_drops_the_random_mark_first(string path, string expected)
    {
        WebSettings.Current = new WebSettings();
        Assert.Equal(expected, HttpMgr.ReplacePathNoMark(path));
    }

    [Fact]
    public void The_hosts_are_settings()
    {
        try
        {
            WebSettings.Current = new WebSettings { AvatarHost = "cdn.test" };
            Assert.Equal("https://cdn.test/data/avatar/1.png", HttpMgr.ReplacePath("#u4#1.png"));
        }
        finally { WebSettings.Current = new WebSettings(); }
    }
}
