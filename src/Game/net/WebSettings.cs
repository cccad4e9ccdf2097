namespace Zorva;

/// <summary>
/// The maker's hosts and the limits of the web utilities. These are build settings: the defaults name
/// reserved example hosts, and the configuration replaces them (<see cref="WebSettings.Current"/>).
/// </summary>
public sealed record WebSettings
{
    /// <summary>Parent domain of the login cookies, with a leading dot.</summary>
    public string CookieDomain { get; init; } = ".zorva.example";

    /// <summary>
    /// Hosts that may receive the login cookie: the maker's web API and web-page hosts. An entry with a
    /// leading dot also admits every sub-domain. Every other host gets no login cookie.
    /// </summary>
    public IReadOnlyList<string> LoginCookieHosts { get; init; } = new[] { ".zorva.example" };

    /// <summary>The longest wait a server's 429 reply may impose before the next attempt.</summary>
    public TimeSpan MaxRetryWait { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>Time-out of the requests that set none of their own (full GET, form POST).</summary>
    public TimeSpan DefaultTimeout { get; init; } = TimeSpan.FromSeconds(100);

    // Host rewrite while the logic's "examine" is 1 (review servers). The rewrite replaces text, so no
    // host name may occur inside another one of the tables.
    public string WebApiHost { get; init; } = "api.zorva.example";
    public string ReviewWebApiHost { get; init; } = "api-review.zorva.example";
    public string GameServerHost { get; init; } = "gate.zorva.example";
    public string ReviewGameServerHost { get; init; } = "gate-review.zorva.example";

    // Host rewrite in the developer environment with "serverType" 1.
    public string TestWebApiHost { get; init; } = "api-test.zorva.example";
    public string AltTestWebApiHost { get; init; } = "api-test2.zorva.example";
    public string ProductTestApiHost { get; init; } = "quill-test.zorva.example";
    public string AltProductTestApiHost { get; init; } = "quill-test2.zorva.example";
    public string TestGameServerHost { get; init; } = "gate-test.zorva.example";
    public string AltTestGameServerHost { get; init; } = "gate-test2.zorva.example";

    // Hosts behind the picture placeholders.
    public string ImageHostA { get; init; } = "img.zorva-img.example";
    public string ImageHostB { get; init; } = "im.zorva-img.example";
    public string ResourceHost { get; init; } = "res.zorva.example";
    public string AvatarHost { get; init; } = "avatar.zorva.example";
    public string AvatarHost1 { get; init; } = "avatar1.zorva.example";
    public string AvatarHost2 { get; init; } = "avatar2.zorva.example";
    public string AvatarHost3 { get; init; } = "avatar3.zorva.example";

    static volatile WebSettings s_Current = new();

    /// <summary>The settings in force; replaced as a whole, so a reader sees one consistent set.</summary>
    public static WebSettings Current
    {
        get => s_Current;
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The settings with the values the configuration gives: every text setting under its own name
    /// ("CookieDomain", "WebApiHost", ...), "LoginCookieHosts" as a comma-separated list and
    /// "MaxRetryWaitSeconds" and "DefaultTimeoutSeconds" as whole seconds. Absent or unreadable values keep
    /// the current ones; problems are returned for the log.
    /// </summary>
    public WebSettings WithConfiguration(Func<string, string?> read, List<string> problems)
    {
        var s = this with { };
        foreach (var p in typeof(WebSettings).GetProperties())
        {
            if (p.PropertyType != typeof(string) || !p.CanWrite) continue;
            var v = read(p.Name);
            if (!string.IsNullOrWhiteSpace(v)) p.SetValue(s, v.Trim());
        }
        var hosts = read(nameof(LoginCookieHosts));
        if (!string.IsNullOrWhiteSpace(hosts))
            s = s with { LoginCookieHosts = hosts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) };
        s = s with
        {
            MaxRetryWait = Seconds(read("MaxRetryWaitSeconds"), s.MaxRetryWait, "MaxRetryWaitSeconds", problems),
            DefaultTimeout = Seconds(read("DefaultTimeoutSeconds"), s.DefaultTimeout, "DefaultTimeoutSeconds", problems),
        };
        return s;
    }

    static TimeSpan Seconds(string? text, TimeSpan current, string key, List<string> problems)
    {
        if (string.IsNullOrWhiteSpace(text)) return current;
        if (int.TryParse(text.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int sec) && sec is >= 0 and <= 3600)
            return TimeSpan.FromSeconds(sec);
        problems.Add(key + " must be 0..3600 seconds: " + text);
        return current;
    }

    /// <summary>Whether <paramref name="host"/> may receive the login cookie.</summary>
    public bool AllowsLoginCookie(string? host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        foreach (var entry in LoginCookieHosts)
        {
            if (string.IsNullOrEmpty(entry)) continue;
            if (entry[0] == '.')
            {
                var bare = entry.AsSpan(1);
                if (host.Equals(bare.ToString(), StringComparison.OrdinalIgnoreCase)) return true;
                if (host.EndsWith(entry, StringComparison.OrdinalIgnoreCase)) return true;
            }
            else if (host.Equals(entry, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>Whether an absolute address may carry the login cookie (https, or any scheme on an allowed host).</summary>
    public bool AllowsLoginCookie(Uri? uri) => uri is not null && uri.IsAbsoluteUri && AllowsLoginCookie(uri.Host);
}
