using System.Security.Cryptography;
using System.Text;

namespace Kx.AssetBundles;

/// <summary>
/// Detached signatures of the remote size lists. A list decides which downloaded scripts run, so
/// the publisher signs its exact bytes (ECDSA P-256 over SHA-256, IEEE P1363 form) and writes the
/// signature as base64 text to "&lt;list&gt;.sig" beside it; the package carries the public key.
/// </summary>
public static class ContentSignature
{
    public const string PUBLIC_KEY_FILE = "content_signing_key.pub";
    public const string SIGNATURE_SUFFIX = ".sig";

    /// <summary>A signature is a base64 line of about a hundred characters; anything far longer is not one.</summary>
    public const long MAX_SIGNATURE_BYTES = 4096;

    public static string Sign(ReadOnlySpan<byte> list, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        return Convert.ToBase64String(privateKey.SignData(list, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>The public half in PEM form, as the package carries it.</summary>
    public static string ExportPublicKey(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.ExportSubjectPublicKeyInfoPem() + "\n";
    }

    /// <summary>Reads a public key in PEM form; null with the reason when the text holds none.</summary>
    public static ECDsa? ImportPublicKey(string pem, out string reason)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            reason = string.Empty;
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            reason = "the public key cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>True when the signature text is a valid signature of the list's bytes; otherwise false with the reason.</summary>
    public static bool Verify(ReadOnlySpan<byte> list, string? signatureText, ECDsa publicKey, out string reason)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        if (string.IsNullOrWhiteSpace(signatureText))
        {
            reason = "no signature";
            return false;
        }

        var signature = new byte[signatureText.Length];
        if (!Convert.TryFromBase64String(signatureText.Trim(), signature, out var length))
        {
            reason = "the signature is not base64 text";
            return false;
        }

        if (!publicKey.VerifyData(list, signature.AsSpan(0, length), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            reason = "the signature does not match the list";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    public static bool Verify(string list, string? signatureText, ECDsa publicKey, out string reason) =>
        Verify(Encoding.UTF8.GetBytes(list), signatureText, publicKey, out reason);
}
