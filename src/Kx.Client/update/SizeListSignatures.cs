using System.Collections;
using System.Security.Cryptography;
using Kx.Engine.Diagnostics;

namespace Kx.AssetBundles;

/// <summary>
/// The package's public key for the remote size lists. A package without one (a development
/// build) takes lists unchecked and says so once; a package whose key cannot be read takes none.
/// </summary>
public sealed class SizeListSignatures : IDisposable
{
    private ECDsa? publicKey;
    private string unusableReason = string.Empty;
    private bool warnedUnsigned;

    public bool Loaded { get; private set; }

    /// <summary>True when the package carries a key, so every list needs a valid signature.</summary>
    public bool Required { get; private set; }

    public IEnumerator Load()
    {
        Loaded = true;
        if (!AssetBundleUtility.CheckStreamingAssetsFileExist(ContentSignature.PUBLIC_KEY_FILE))
        {
            Required = false;
            yield break;
        }

        Required = true;
        var request = AssetBundleManager.Instance.RequestAssetFileAsync(ContentSignature.PUBLIC_KEY_FILE, true, true);
        yield return request;
        var text = request.text;
        var error = request.error;
        request.Dispose();
        publicKey?.Dispose();
        publicKey = text is null ? null : ContentSignature.ImportPublicKey(text, out unusableReason);
        if (text is null)
        {
            unusableReason = "the package's public key could not be read: " + error;
        }

        if (publicKey is null)
        {
            Log.Error("Size lists cannot be checked, so none is taken: " + unusableReason);
        }
    }

    /// <summary>Whether a list may be used; the reason when it may not.</summary>
    public bool Check(ReadOnlySpan<byte> list, string? signature, out string reason)
    {
        if (!Required)
        {
            if (!warnedUnsigned)
            {
                warnedUnsigned = true;
                Log.Warning("Size lists are not signature-checked: the package carries no " + ContentSignature.PUBLIC_KEY_FILE + " (development build)");
            }

            reason = string.Empty;
            return true;
        }

        if (publicKey is null)
        {
            reason = unusableReason;
            return false;
        }

        return ContentSignature.Verify(list, signature, publicKey, out reason);
    }

    public void Dispose()
    {
        publicKey?.Dispose();
        publicKey = null;
    }
}
