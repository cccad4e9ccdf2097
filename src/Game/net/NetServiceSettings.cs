using System.Globalization;

namespace Zorva;

/// <summary>
/// Build settings of the chat, upload, object-storage, cipher and analytics services. The defaults are
/// placeholders of this repository; a release takes the maker's values from the configuration
/// (<see cref="WithConfiguration"/>), because the cipher values must equal those of the services that
/// decrypt or check the results.
/// </summary>
public sealed record NetServiceSettings
{
    // ---- ciphers ------------------------------------------------------------------------------

    /// <summary>IV of the AES byte forms, 32 hex digits.</summary>
    public string AesIvHex { get; init; } = "b1ba6eb7c27977457a8ad230fdb024ae";

    /// <summary>IV of the AES text forms, 32 hex digits.</summary>
    public string AesTextIvHex { get; init; } = "a0aff13449f2892228ae5abb3ff9af73";

    /// <summary>Eight decimal digits appended to DES keys and IVs before they are cut to eight characters.</summary>
    public string DesPad { get; init; } = "38106725";

    /// <summary>Public key (XML key-value form) of the service that receives RSA-encrypted texts.</summary>
    public string RsaPublicKeyXml { get; init; } =
        "<RSAKeyValue><Modulus>wruA3xIluGI+QkK7unfqkpU6oBzAy2HQpTCu8b4Sjo8tWBkKJVjSvA6i2EkZsHb4jW9bf38uWFpaa3AqKrO3rd0GotpG56RKF9r+xIOtqD8FLvmkhzqM9wicCntdBh1XhGD9P/OsfWeLl6E4EGURQ9wj/jHHO6PXrNNOEwHL6ds=</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>";

    // ---- object storage -----------------------------------------------------------------------

    /// <summary>Scheme and host of the credential service; the test suffix goes onto the host's first label.</summary>
    public string OssCredentialBase { get; init; } = "https://api.zorva.example";

    /// <summary>The storage service's regional endpoint.</summary>
    public string OssEndPoint { get; init; } = "https://oss-region.zorva-storage.example";

    /// <summary>How long an upload waits for the credential reply before it gives up.</summary>
    public TimeSpan OssInitTimeout { get; init; } = TimeSpan.FromSeconds(15);

    // ---- analytics ----------------------------------------------------------------------------

    /// <summary>Events waiting at most; past it the oldest are dropped and counted.</summary>
    public int AnalyticsQueueLimit { get; init; } = 10_000;

    /// <summary>Longest wait for one analytics reply; a later reply is not waited for and the batch is not sent again.</summary>
    public TimeSpan AnalyticsPostTimeout { get; init; } = TimeSpan.FromSeconds(10);

    static volatile NetServiceSettings s_Current = new();

    /// <summary>The settings in force; replaced as a whole.</summary>
    public static NetServiceSettings Current
    {
        get => s_Current;
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The settings with the configuration's values ("AesIv", "AesTextIv", "DesPad", "RsaPublicKey",
    /// "OssCredentialBase", "OssEndPoint"). Unreadable values keep the current ones and are reported.
    /// </summary>
    public NetServiceSettings WithConfiguration(Func<string, string?> read, List<string> problems)
    {
        var s = this;
        string? v;
        if (!string.IsNullOrWhiteSpace(v = read("AesIv")))
        {
            if (IsHex16(v.Trim())) s = s with { AesIvHex = v.Trim() };
            else problems.Add("AesIv must be 32 hex digits");
        }
        if (!string.IsNullOrWhiteSpace(v = read("AesTextIv")))
        {
            if (IsHex16(v.Trim())) s = s with { AesTextIvHex = v.Trim() };
            else problems.Add("AesTextIv must be 32 hex digits");
        }
        if (!string.IsNullOrWhiteSpace(v = read("DesPad")))
        {
            if (v.Trim().Length == 8 && v.Trim().All(char.IsAsciiDigit)) s = s with { DesPad = v.Trim() };
            else problems.Add("DesPad must be eight digits");
        }
        if (!string.IsNullOrWhiteSpace(v = read("RsaPublicKey"))) s = s with { RsaPublicKeyXml = v.Trim() };
        if (!string.IsNullOrWhiteSpace(v = read("OssCredentialBase"))) s = s with { OssCredentialBase = v.Trim().TrimEnd('/') };
        if (!string.IsNullOrWhiteSpace(v = read("OssEndPoint"))) s = s with { OssEndPoint = v.Trim().TrimEnd('/') };
        return s;
    }

    static bool IsHex16(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigit);

    internal static byte[] Hex(string hex) => Convert.FromHexString(hex);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"NetServiceSettings {{ OssCredentialBase = {OssCredentialBase}, OssEndPoint = {OssEndPoint} }}");
}
