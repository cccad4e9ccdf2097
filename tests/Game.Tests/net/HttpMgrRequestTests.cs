using Platform.Testing;
using Xunit;
using Zorva.Const;

namespace Game.Tests.Net;

public sealed class HttpMgrRequestTests : IDisposable
{
    readonly HeadlessHost m_Host = new();
    readonly LoopbackHttpServer m_Server = new(r => new LoopbackHttpServer.Reply
    {
        Status = r.Path.StartsWith("/missing", StringComparison.Ordinal) ? 404 : 200,
        Body = r.Path.StartsWith("/esc", StringComparison.Ordinal) ? "{\\\"k\\\":\"\\u4E2D\"}" : "body of " + r.PathAndQuery,
    });

    public void Dispose()
    {
        Store.CookieValue = null;
        m_Server.Dispose();
        m_Host.Dispose();
    }

    sealed class Params
    {
        public int a { get; set; } = 1;
        public string? b { get; set; }
    }

    string Answer(Action<Action<string>> send)
    {
        string? got = null;
        send(t => got = t);
        m_Host.RunUntilReal(() => got is not null, "the answer", TimeSpan.FromSeconds(10));
        return got!;
    }

    [Fact]
    public void A_text_post_keeps_its_query_adds_format_json_and_sends_no_body()
    {
        Answer(cb => HttpMgr.Post(m_Server.Base + "p?x=1", "&y=2", cb));
        var r = m_Server.All.Single();
        Assert.Equal(("POST", "/p?x=1&y=2&format=json", 0), (r.Method, r.PathAndQuery, r.BodyBytes.Length));
        Assert.Equal("6", r.Header("platform"));
        Assert.Equal("mixbrow", r.Header("phonemodel"));
        Assert.Equal("0.0.0.0", r.Header("appcode"));
    }

    [Fact]
    public void An_object_post_sends_a_get_with_every_property_in_the_query()
    {
        Answer(cb => HttpMgr.Post(m_Server.Base + "o", new Params(), cb));
        Assert.Equal(("GET", "/o?a=1&b=&format=json"), (m_Server.All.Single().Method, m_Server.All.Single().PathAndQuery));
    }

    [Theory]
    [InlineData("g", "a=1", "/g?a=1")]
    [InlineData("g?z=0", "&a=1", "/g?z=0&a=1")]
    [InlineData("g", "", "/g")]
    public void Get_joins_the_parameters_without_format_json(string path, string param, string sent)
    {
        Answer(cb => HttpMgr.Get(m_Server.Base + path, param, cb));
        Assert.Equal(sent, m_Server.All.Single().PathAndQuery);
    }

    [Fact]
    public void A_404_answer_still_reaches_the_callback_and_escapes_are_turned_into_characters()
    {
        Assert.Equal("body of /missing", Answer(cb => HttpMgr.Get(m_Server.Base + "missing", "", cb)));
        Assert.Equal("{\"k\":\"中\"}", Answer(cb => HttpMgr.Get(m_Server.Base + "esc", "", cb)));
    }

    [Fact]
    public void The_login_cookies_are_not_sent_to_a_host_outside_the_cookie_domain()
    {
        Store.CookieValue = "sid=secret; uid=7";
        Answer(cb => HttpMgr.Get(m_Server.Base + "c", "", cb));
        Assert.Null(m_Server.All.Single().Header("Cookie"));
        Store.CookieValue = "broken";
        Assert.Throws<FormatException>(() => HttpMgr.Get(m_Server.Base + "c", "", null));
    }
}
