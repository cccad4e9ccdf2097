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

    static volatile HostBridgeSettings s_Current = new();

    public static HostBridgeSettings Current
    {
        get => s_Current;
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
