using System.Collections;
using Kx.Engine.Diagnostics;
using Kx.Group;

namespace Kx.AssetBundles;

public sealed partial class AssetBundleGameUpdater
{
    private readonly SizeListSignatures sizeListSignatures = new();

    /// <summary>Set by <see cref="CheckSizeListSignature"/>: the list just checked may be used.</summary>
    private bool sizeListTrusted;

    /// <summary>Fetches the list's detached signature (when the package has a key) and checks the list's exact bytes.</summary>
    private IEnumerator CheckSizeListSignature(GroupType type, string name, byte[] list)
    {
        sizeListTrusted = false;
        if (!sizeListSignatures.Loaded)
        {
            yield return sizeListSignatures.Load();
        }

        string? signature = null;
        string? error = null;
        if (sizeListSignatures.Required)
        {
            var request = AssetBundleManager.Instance.DownloadAssetFileAsync(type, name + ContentSignature.SIGNATURE_SUFFIX, false, true, true);
            if (request is not null)
            {
                yield return request;
                error = request.error;
                signature = error is null ? request.text : null;
                request.Dispose();
            }
        }

        sizeListTrusted = sizeListSignatures.Check(list, signature, out var reason);
        if (!sizeListTrusted)
        {
            Log.Error("Size list " + name + " rejected: " + reason + (error is null ? string.Empty : " (" + error + ")"));
        }
    }
}
