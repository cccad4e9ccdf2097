using System.Globalization;
using System.Security.Cryptography;

/// <summary>A file list line that breaks the format (too few fields, a size that is no number, a bad name).</summary>
public sealed class FileListFormatException(string message) : Exception(message);

/// <summary>
/// Reading the file list safely: names from the list (or the logic) are plain relative names that stay
/// inside their folder, and a configured public key checks the list's detached signature.
/// </summary>
public static class FileListUtil
{
    /// <summary>
    /// Parses one list line. Null for an empty line (skipped); a line with too few fields, a non-numeric
    /// size or kind, or a name that is not a plain relative name throws <see cref="FileListFormatException"/>.
    /// </summary>
    public static DownloadFile? ParseLine(string line)
    {
        if (line is null) return null;
        var trimmed = line.TrimEnd('\r');
        if (trimmed.Trim().Length == 0) return null;
        var f = trimmed.Split('|');
        if (f.Length < 4) throw new FileListFormatException("file list line with " + f.Length + " fields: \"" + trimmed + "\"");
        if (!int.TryParse(f[2].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int size) || size < 0)
            throw new FileListFormatException("file list size is not a number: \"" + trimmed + "\"");
        if (!int.TryParse(f[3].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int tp))
            throw new FileListFormatException("file list kind is not a number: \"" + trimmed + "\"");
        if (!IsPlainName(f[0])) throw new FileListFormatException("refused file name in the file list: \"" + f[0] + "\"");
        return new DownloadFile(f[0], size, f[1], tp);
    }

    /// <summary>
    /// A plain relative name: no rooted path, no drive or scheme, no "." or ".." segment, no empty segment,
    /// no backslash or control character.
    /// </summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024) return false;
        foreach (char c in name)
            if (c < ' ' || c == '\\' || c == ':' || c == 0x7f) return false;
        if (name[0] == '/' || Path.IsPathRooted(name)) return false;
        foreach (var seg in name.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return true;
    }

    /// <summary>The folder joined with a plain name, checked to stay under the folder; null when refused.</summary>
    public static string? JoinInside(string folder, string name) =>
        IsPlainName(name) ? FileUtil.CombineInside(folder, name) : null;

    /// <summary>
    /// Whether <paramref name="signature"/> (base64 text of an ECDSA P-256 / SHA-256 signature, IEEE P1363
    /// or DER) signs <paramref name="data"/> for the public key (base64 SubjectPublicKeyInfo or PEM).
    /// </summary>
    public static bool VerifySignature(byte[] data, byte[]? signature, string publicKey)
    {
        if (signature is null || signature.Length == 0 || string.IsNullOrWhiteSpace(publicKey)) return false;
        try
        {
            using var ecdsa = ECDsa.Create();
            var key = publicKey.Trim();
            if (key.StartsWith("-----", StringComparison.Ordinal)) ecdsa.ImportFromPem(key);
            else ecdsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(key), out _);
            if (ecdsa.KeySize != 256) return false;
            var text = System.Text.Encoding.ASCII.GetString(signature).Trim();
            var sig = Convert.FromBase64String(text);
            var format = sig.Length == 64 ? DSASignatureFormat.IeeeP1363FixedFieldConcatenation : DSASignatureFormat.Rfc3279DerSequence;
            return ecdsa.VerifyData(data, sig, HashAlgorithmName.SHA256, format);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether a download address is one the update fetches from: http or https, to any host. Plain http
    /// is what such servers speak; the signature over the list and the list's MD5s over the files are what
    /// make an update safe, not the transport.
    /// </summary>
    public static bool IsAllowedAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
}
