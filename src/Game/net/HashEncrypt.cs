using System.Security.Cryptography;
using System.Text;

namespace Zorva;

/// <summary>
/// Digest and cipher helpers for the logic. The encodings, the URL-safe Base64, the key and IV handling
/// and the failure values are a contract with whoever decrypts or checks the results.
/// </summary>
public static class HashEncrypt
{
    /// <summary>IV of the AES byte forms (from the settings when the class is first used).</summary>
    public static byte[] iv = NetServiceSettings.Hex(NetServiceSettings.Current.AesIvHex);

    /// <summary>IV of the AES text forms.</summary>
    public static byte[] iv_string = NetServiceSettings.Hex(NetServiceSettings.Current.AesTextIvHex);

    static string RsaPublicKeyXml => NetServiceSettings.Current.RsaPublicKeyXml;
    static string DesPad => NetServiceSettings.Current.DesPad;

    // ---- digests ------------------------------------------------------------------------------

    public static string MD5Encrypt(string strIN) => GetStringValue(MD5.HashData(Encoding.UTF8.GetBytes(strIN)));
    public static string SHA1Encrypt(string strIN) => GetStringValue(SHA1.HashData(Encoding.UTF8.GetBytes(strIN)));
    public static string SHA256Encrypt(string strIN) => GetStringValue(SHA256.HashData(Encoding.UTF8.GetBytes(strIN)));
    public static string SHA512Encrypt(string strIN) => GetStringValue(SHA512.HashData(Encoding.UTF8.GetBytes(strIN)));

    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            using var fs = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            return GetStringValue(MD5.HashData(fs));
        }
        catch (Exception e)
        {
            throw new Exception("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }

    public static string GetMD5HashFromFile(byte[] file)
    {
        try
        {
            return GetStringValue(MD5.HashData(file));
        }
        catch (Exception e)
        {
            throw new Exception("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }

    // ---- encodings ----------------------------------------------------------------------------

    /// <summary>Lower-case hex, two digits per byte.</summary>
    public static string GetStringValue(byte[] Byte) => Convert.ToHexStringLower(Byte);

    static byte[] GetKeyByteArray(string strKey) => Encoding.UTF8.GetBytes(strKey);

    /// <summary>Bytes of a hex text; empty counts as "00", an odd last digit is ignored.</summary>
    public static byte[] HexToByte(string? hexString)
    {
        if (string.IsNullOrEmpty(hexString)) hexString = "00";
        var result = new byte[hexString.Length / 2];
        for (int i = 0; i < result.Length; i++)
            result[i] = (byte)(Digit(hexString[2 * i]) << 4 | Digit(hexString[2 * i + 1]));
        return result;
    }

    static int Digit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => throw new FormatException("not a hex digit: '" + c + "'"),
    };

    /// <summary>URL-safe Base64 ("+" → "-", "/" → "_", padding kept) of a range of bytes.</summary>
    public static string ToBase64String(byte[] token, int oft, int len) =>
        Convert.ToBase64String(token, oft, len).Replace('+', '-').Replace('/', '_');

    public static string ToBase64String(byte[] token) => ToBase64String(token, 0, token.Length);

    /// <summary>Bytes of a URL-safe Base64 text; invalid text raises a format error.</summary>
    public static byte[] FromBase64String(string str) => Convert.FromBase64String(str.Replace('-', '+').Replace('_', '/'));

    // ---- AES ----------------------------------------------------------------------------------

    static Aes MakeAes(byte[] key, byte[] ivBytes)
    {
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key; // 16, 24 or 32 bytes, else the library raises
        aes.IV = ivBytes;
        return aes;
    }

    public static string AESEncrypt(string toEncrypt, string key)
    {
        using var aes = MakeAes(GetKeyByteArray(key), iv_string);
        return ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(toEncrypt), aes.IV, PaddingMode.PKCS7));
    }

    /// <summary>
    /// The plain text, or one U+0000 character when the cipher text does not decrypt under the key (wrong
    /// key, damaged data, bad padding). Text that is not URL-safe Base64 raises, as does a key of a length
    /// AES does not take.
    /// </summary>
    public static string AESDecrypt(string toDecrypt, string key)
    {
        using var aes = MakeAes(GetKeyByteArray(key), iv_string);
        var cipher = FromBase64String(toDecrypt ?? "");
        try
        {
            var plain = aes.DecryptCbc(cipher, aes.IV, PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            return "\0";
        }
    }

    public static byte[] AESEncrypt(byte[] toEncryptArray, byte[] keyArray)
    {
        using var aes = MakeAes(keyArray, iv);
        return aes.EncryptCbc(toEncryptArray, aes.IV, PaddingMode.PKCS7);
    }

    /// <summary>The plain bytes, or one zero byte when they cannot be decrypted under the key.</summary>
    public static byte[] AESDecrypt(byte[] toEncryptArray, byte[] keyArray)
    {
        using var aes = MakeAes(keyArray, iv);
        try
        {
            return aes.DecryptCbc(toEncryptArray ?? Array.Empty<byte>(), aes.IV, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            return new byte[] { 0 };
        }
    }

    // ---- DES ----------------------------------------------------------------------------------

    static byte[] DesPart(string text) => Encoding.UTF8.GetBytes((text + DesPad).Substring(0, 8));

    static DES MakeDes(string key, string IV)
    {
        var des = DES.Create();
        des.Mode = CipherMode.CBC;
        des.Padding = PaddingMode.PKCS7;
        des.Key = DesPart(key);
        des.IV = DesPart(IV);
        return des;
    }

    public static string DESEncrypt(string originalValue, string key, string IV)
    {
        using var des = MakeDes(key, IV);
        return ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(originalValue), des.IV, PaddingMode.PKCS7));
    }

    public static string DESEncrypt(string originalValue, string key) => DESEncrypt(originalValue, key, key);

    /// <summary>The plain text; failures raise, as the callers of this form expect.</summary>
    public static string DESDecrypt(string encryptedValue, string key, string IV)
    {
        using var des = MakeDes(key, IV);
        return Encoding.UTF8.GetString(des.DecryptCbc(FromBase64String(encryptedValue), des.IV, PaddingMode.PKCS7));
    }

    public static string DESDecrypt(string encryptedValue, string key) => DESDecrypt(encryptedValue, key, key);

    // ---- RSA ----------------------------------------------------------------------------------

    public static string RSAEncrypt(string content) => ToBase64String(RSAEncryptByte(content));

    public static byte[] RSAEncryptByte(string content)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(RsaPublicKeyXml);
        return rsa.Encrypt(Encoding.UTF8.GetBytes(content), RSAEncryptionPadding.Pkcs1);
    }

    /// <summary>Encrypts with the public part of a PEM key; standard Base64 (with "+" and "/").</summary>
    public static string RSAEncrypt(string content, string key, bool isPrivateKey)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(PemToRSAKey(key, isPrivateKey));
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(content), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>
    /// The key of one PEM object in XML key-value form: with <paramref name="isPrivateKey"/> an RSA key pair
    /// ("RSA PRIVATE KEY", with its CRT values), without it an RSA public key. Another object raises.
    /// </summary>
    static string PemToRSAKey(string pemKey, bool isPrivateKey)
    {
        if (!PemEncoding.TryFind(pemKey, out var fields)) throw new CryptographicException("no PEM object in the key text");
        string label = pemKey[fields.Label];
        var der = Convert.FromBase64String(pemKey[fields.Base64Data]);
        using var rsa = RSA.Create();
        if (isPrivateKey)
        {
            if (label != "RSA PRIVATE KEY") throw new CryptographicException("the PEM object is not an RSA key pair: " + label);
            rsa.ImportRSAPrivateKey(der, out _);
            return rsa.ToXmlString(true);
        }
        switch (label)
        {
            case "PUBLIC KEY": rsa.ImportSubjectPublicKeyInfo(der, out _); break;
            case "RSA PUBLIC KEY": rsa.ImportRSAPublicKey(der, out _); break;
            default: throw new CryptographicException("the PEM object is not an RSA public key: " + label);
        }
        return rsa.ToXmlString(false);
    }

    /// <summary>A new key pair of the library's default size: [private key XML, public key XML].</summary>
    public static string[] GenerateKeys()
    {
        using var rsa = RSA.Create();
        return new[] { rsa.ToXmlString(true), rsa.ToXmlString(false) };
    }
}
