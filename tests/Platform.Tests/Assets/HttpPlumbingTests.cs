using System.Net;
using System.Net.Security;
using Xunit;

namespace Platform.Tests.Assets;

/// <summary>The shared HTTP plumbing: clients from a caller's options, the redirect rules, the watched addresses.</summary>
public sealed class HttpPlumbingTests
{
    [Fact]
    public void Options_left_unset_keep_the_handler_and_client_defaults()
    {
        using var plain = new SocketsHttpHandler();
        using var h = HttpPlumbing.CreateHandler(new HttpOptions());
        Assert.Equal(
            (plain.UseCookies, plain.AllowAutoRedirect, plain.UseProxy, plain.AutomaticDecompression, plain.ConnectTimeout,
             plain.MaxConnectionsPerServer, plain.PooledConnectionLifetime, plain.PooledConnectionIdleTimeout),
            (h.UseCookies, h.AllowAutoRedirect, h.UseProxy, h.AutomaticDecompression, h.ConnectTimeout,
             h.MaxConnectionsPerServer, h.PooledConnectionLifetime, h.PooledConnectionIdleTimeout));
        Assert.Null(h.SslOptions.RemoteCertificateValidationCallback);
        using var c = HttpPlumbing.CreateClient(new HttpOptions());
        using var def = new HttpClient();
        Assert.Equal(def.Timeout, c.Timeout);
    }

    [Fact]
    public void Every_option_a_caller_sets_reaches_the_handler_and_client()
    {
        RemoteCertificateValidationCallback check = (_, _, _, _) => true;
        var proxy = new WebProxy("127.0.0.1", 9);
        using var h = HttpPlumbing.CreateHandler(new HttpOptions
        {
            UseCookies = false, AllowAutoRedirect = false, UseProxy = true, Proxy = proxy,
            AutomaticDecompression = DecompressionMethods.GZip, ConnectTimeout = TimeSpan.FromSeconds(7),
            MaxConnectionsPerServer = 3, PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30), CertificateCheck = check,
        });
        Assert.Equal((false, false, true, DecompressionMethods.GZip, TimeSpan.FromSeconds(7), 3, TimeSpan.FromMinutes(5), TimeSpan.FromSeconds(30)),
            (h.UseCookies, h.AllowAutoRedirect, h.UseProxy, h.AutomaticDecompression, h.ConnectTimeout,
             h.MaxConnectionsPerServer, h.PooledConnectionLifetime, h.PooledConnectionIdleTimeout));
        Assert.Same(proxy, h.Proxy);
        Assert.Same(check, h.SslOptions.RemoteCertificateValidationCallback);
        using var c = HttpPlumbing.CreateClient(new HttpOptions { Timeout = Timeout.InfiniteTimeSpan });
        Assert.Equal(Timeout.InfiniteTimeSpan, c.Timeout);
    }

    /// <summary>A chain of replies: each hop answers the next status with a Location, the last one 200.</summary>
    sealed class Chain(string start, params (int status, string? location)[] replies)
    {
        public readonly List<(string url, string method, bool body)> Hops = new();
        public Uri Start => new(start);

        public HttpResponseMessage Send(Uri u, HttpMethod m, bool withBody)
        {
            Hops.Add((u.ToString(), m.Method, withBody));
            var (status, location) = Hops.Count <= replies.Length ? replies[Hops.Count - 1] : (200, null);
            var r = new HttpResponseMessage((HttpStatusCode)status);
            if (location is not null) r.Headers.Location = new Uri(location, UriKind.RelativeOrAbsolute);
            return r;
        }
    }

    public static TheoryData<int, string, bool> PostCases => new()
    {
        { 301, "GET", false }, { 302, "GET", false }, { 303, "GET", false }, { 307, "POST", true }, { 308, "POST", true },
    };

    [Theory]
    [MemberData(nameof(PostCases))]
    public async Task A_redirected_post_keeps_or_drops_its_method_and_body_by_the_status_on_both_forms(int status, string method, bool body)
    {
        foreach (bool blocking in new[] { true, false })
        {
            var chain = new Chain("http://127.0.0.1:1/form", (status, "/done"));
            using var resp = blocking
                ? HttpPlumbing.SendFollowingRedirects(chain.Start, HttpMethod.Post, 10, chain.Send)
                : await HttpPlumbing.SendFollowingRedirects(chain.Start, HttpMethod.Post, 10, (u, m, b) => ValueTask.FromResult(chain.Send(u, m, b)));
            Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
            Assert.Equal(new[] { ("http://127.0.0.1:1/form", "POST", true), ("http://127.0.0.1:1/done", method, body) }, chain.Hops);
        }
    }

    [Theory]
    [InlineData("https://127.0.0.1:1/a", "http://127.0.0.1:1/b", "redirect from https to http refused")]
    [InlineData("http://127.0.0.1:1/a", "ftp://127.0.0.1/b", "redirect to an address that is not http or https")]
    [InlineData("http://127.0.0.1:1/a", "file:///etc/passwd", "redirect to an address that is not http or https")]
    public async Task A_redirect_that_leaves_http_or_drops_https_is_refused(string start, string location, string message)
    {
        var chain = new Chain(start, (302, location));
        var e = Assert.Throws<HttpRequestException>(() => HttpPlumbing.SendFollowingRedirects(chain.Start, HttpMethod.Get, 10, chain.Send));
        Assert.Equal(message, e.Message);
        var chain2 = new Chain(start, (302, location));
        var e2 = await Assert.ThrowsAsync<HttpRequestException>(async () =>
            await HttpPlumbing.SendFollowingRedirects(chain2.Start, HttpMethod.Get, 10, (u, m, b) => ValueTask.FromResult(chain2.Send(u, m, b))));
        Assert.Equal(message, e2.Message);
        Assert.Single(chain.Hops);
        Assert.Single(chain2.Hops);
    }

    [Fact]
    public void After_the_last_allowed_hop_the_redirect_itself_is_the_answer_and_a_redirect_without_location_ends_the_send()
    {
        var loop = new Chain("http://127.0.0.1:1/0", Enumerable.Range(1, 20).Select(i => (302, (string?)("/" + i))).ToArray());
        using (var r = HttpPlumbing.SendFollowingRedirects(loop.Start, HttpMethod.Get, 3, loop.Send))
        {
            Assert.Equal(HttpStatusCode.Found, r.StatusCode);
            Assert.Equal(new[] { "/0", "/1", "/2", "/3" }, loop.Hops.Select(h => new Uri(h.url).AbsolutePath));
        }
        var bare = new Chain("http://127.0.0.1:1/0", (301, null));
        using (var r = HttpPlumbing.SendFollowingRedirects(bare.Start, HttpMethod.Get, 3, bare.Send))
            Assert.Equal(HttpStatusCode.MovedPermanently, r.StatusCode);
        Assert.Single(bare.Hops);
    }

    [Theory]
    [InlineData("https://cdn.example/Glowingmoths/a.png", true)]
    [InlineData("https://cdn.example/glowingmoths/a.png", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_addresses_holding_the_marker_are_watched(string? url, bool watched) =>
        Assert.Equal(watched, HttpPlumbing.IsWatched(url));
}
