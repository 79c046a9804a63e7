using System.Security.Cryptography;
using System.Text;
using Kx;
using Kx.Lua;

namespace CRYPTO;

/// <summary>
/// Digest, Base64 and cipher operations offered to the scripts. Nothing here catches: a wrong key
/// length, malformed Base64 or bad padding reaches the caller.
/// </summary>
[LuaCallable]
public static class Crypto
{
    // The initialisation vector the server side expects; it is a fixed part of the exchange, not a secret.
    private const string AES_CBC_IV = "mnopqrstmnopqrst";

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Scripts encrypt many small messages with one key: the key schedule is built once per key text.
    private static readonly Dictionary<string, Aes> cacheAesEncryptor = new(StringComparer.Ordinal);

    public static string md5(string msg) => DigestText.Of(utf8.GetBytes(msg));

    public static string ToBase64String(string data) => Convert.ToBase64String(utf8.GetBytes(data));

    /// <summary>Base64 with "+", "/" and "=" percent-escaped so the text can sit in a URL.</summary>
    public static string ToBase64StringToURL(string data)
    {
        var base64 = ToBase64String(data);
        var escaped = new StringBuilder(base64.Length + 8);
        foreach (var c in base64)
        {
            switch (c)
            {
                case '+':
                    escaped.Append("%2b");
                    break;
                case '/':
                    escaped.Append("%2f");
                    break;
                case '=':
                    escaped.Append("%3d");
                    break;
                default:
                    escaped.Append(c);
                    break;
            }
        }

        return escaped.ToString();
    }

    public static string encryptXXTEA(string data, string key) => global::XXTEA.XXTEA.EncryptToBase64String(data, key);

    public static string encryptXXTEA(byte[] data, string key) => global::XXTEA.XXTEA.EncryptToBase64String(data, key);

    public static string encryptXXTEA(string data, byte[] key) => global::XXTEA.XXTEA.EncryptToBase64String(data, key);

    public static string encryptXXTEA(byte[] data, byte[] key) => global::XXTEA.XXTEA.EncryptToBase64String(data, key);

    /// <summary>AES-CBC with PKCS#7 of the text's UTF-8 bytes, as Base64.</summary>
    public static string aesEncode(string cInputString, string cKey)
    {
        using var aes = CreateAes(cKey);
        return Convert.ToBase64String(aes.EncryptCbc(utf8.GetBytes(cInputString), utf8.GetBytes(AES_CBC_IV), PaddingMode.PKCS7));
    }

    public static string aesDecode(string cInputString, string cKey)
    {
        using var aes = CreateAes(cKey);
        return utf8.GetString(aes.DecryptCbc(Convert.FromBase64String(cInputString), utf8.GetBytes(AES_CBC_IV), PaddingMode.PKCS7));
    }

    public static byte[] AesEncryptECB(byte[] byteContent, string aesKey)
    {
        if (!cacheAesEncryptor.TryGetValue(aesKey, out var aes))
        {
            aes = CreateAes(aesKey);
            cacheAesEncryptor.Add(aesKey, aes);
        }

        return aes.EncryptEcb(byteContent, PaddingMode.PKCS7);
    }

    public static byte[] AesDecryptECB(byte[] byteContent, string aesKey)
    {
        using var aes = CreateAes(aesKey);
        return aes.DecryptEcb(byteContent, PaddingMode.PKCS7);
    }

    /// <summary>The key is the text's UTF-8 bytes; only 16, 24 or 32 bytes are accepted.</summary>
    private static Aes CreateAes(string key)
    {
        var aes = Aes.Create();
        try
        {
            aes.Key = utf8.GetBytes(key);
            return aes;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
    }
}
