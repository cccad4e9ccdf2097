using System.Globalization;
using System.Security.Cryptography;
using System.Text;

// Digests, Base64, the DES text cipher and identifiers. Every call makes its own digest, cipher or random
// object, so these may run on any thread.
public static partial class Utils
{
    /// <summary>MD5 of the text in ASCII (characters above U+007F hash as '?'), lower-case hex.</summary>
    public static string GetMD5Str(string str) => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(str)));

    /// <summary>MD5 of the stream from its current position to its end, lower-case hex.</summary>
    public static string GetMD5Str(Stream stream) => Convert.ToHexStringLower(MD5.HashData(stream));

    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    public static string HashToMD5Hex(string sourceStr) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(sourceStr)));

    /// <summary>MD5 of a file read in blocks of 32768 bytes, lower-case hex; the empty text on any failure.</summary>
    public static string md5FileStream(string f)
    {
        try
        {
            var path = LogicPath(f, false) ?? throw new UnauthorizedAccessException("outside the data and package folders: " + f);
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            using var md = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buf = new byte[32768];
            int n;
            while ((n = fs.Read(buf, 0, buf.Length)) > 0) md.AppendData(buf, 0, n);
            return Convert.ToHexStringLower(md.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (AppConst.EnableLog) Debugger.Log(e.Message + "\n" + e.StackTrace);
            return "";
        }
    }

    /// <summary>Standard Base64 (with padding) of the text's UTF-8 bytes.</summary>
    public static string Encode(string message) => Convert.ToBase64String(Encoding.UTF8.GetBytes(message));

    /// <summary>Base64 back to text (UTF-8); a text that is not Base64 fails with a format error.</summary>
    public static string Decode(string message) => Encoding.UTF8.GetString(Convert.FromBase64String(message));

    // DES-CBC with PKCS#7 padding whose key and IV are both the key text's UTF-16LE bytes: the format the
    // texts of the web services already use, so it is kept although DES is weak.
    static DES DesFor(string encryptKey)
    {
        ArgumentNullException.ThrowIfNull(encryptKey);
        var key = Encoding.Unicode.GetBytes(encryptKey);
        var des = DES.Create();
        try
        {
            des.Key = key;
            des.IV = key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            des.Dispose();
            throw new CryptographicException("DES key must be 4 characters (8 bytes) and not weak: " + e.Message, e);
        }
        return des;
    }

    /// <summary>Base64 of the DES cipher text of the text's UTF-16LE bytes; the key must be 4 characters.</summary>
    public static string Encrypt(string str, string encryptKey)
    {
        ArgumentNullException.ThrowIfNull(str);
        using var des = DesFor(encryptKey);
        return Convert.ToBase64String(des.EncryptCbc(Encoding.Unicode.GetBytes(str), des.IV, PaddingMode.PKCS7));
    }

    public static string Decrypt(string str, string encryptKey)
    {
        ArgumentNullException.ThrowIfNull(str);
        using var des = DesFor(encryptKey);
        return Encoding.Unicode.GetString(des.DecryptCbc(Convert.FromBase64String(str), des.IV, PaddingMode.PKCS7));
    }

    public static string GetSessionId(string uid) =>
        #pragma warning disable RS0030 // the local time stamps the session id
        "sessionid_" + uid + "_" + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture) + "_" + GetUUID();
        #pragma warning restore RS0030

    /// <summary>Eight upper-case hex digits.</summary>
    public static string GetUUID() => S4() + S4();

    /// <summary>Four upper-case hex digits: (x + 1) × 65536 for a random x in [0, 1), its leading 1 dropped.</summary>
    public static string S4() => ((int)((Random.Shared.NextDouble() + 1) * 65536)).ToString("X", CultureInfo.InvariantCulture)[1..];
}
