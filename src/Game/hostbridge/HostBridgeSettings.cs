/// <summary>Build settings of the host bridge; the configuration replaces the defaults.</summary>
public sealed record HostBridgeSettings
{
    /// <summary>The maker's web-page base address (secure), without a trailing "/".</summary>
    public string WebPageBase { get; init; } = "https://h5.zorva.example";

    /// <summary>
    /// The default voice-channel access token. It is a secret of the voice service and comes from the
    /// configuration only; it is never written to a log.
    /// </summary>
    public string DefaultVoiceToken { get; init; } = "";

    /// <summary>The settings with "WebPageBase" and "VoiceToken" from the configuration when present.</summary>
    public HostBridgeSettings WithConfiguration(Func<string, string?> read)
    {
        var s = this;
        var page = read("WebPageBase");
        if (!string.IsNullOrWhiteSpace(page)) s = s with { WebPageBase = page.Trim().TrimEnd('/') };
        var token = read("VoiceToken");
        if (!string.IsNullOrWhiteSpace(token)) s = s with { DefaultVoiceToken = token.Trim() };
        return s;
    }

    // The token must never reach a log line through a record's printed form.
    public override string ToString() => $"HostBridgeSettings {{ WebPageBase = {WebPageBase}, DefaultVoiceToken = {(DefaultVoiceToken.Length > 0 ? Zorva.LogRedact.Mark : "")} }}";

    static volatile HostBridgeSettings s_Current = new();

    public static HostBridgeSettings Current
    {
        get => s_Current;
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
