using System.Collections;
using Kx.Engine.Diagnostics;
using Kx.Group;

namespace Kx.AssetBundles;

public sealed partial class AssetBundleGameUpdater
{
    private readonly SizeListSignatures sizeListSignatures = new();
    private readonly InstalledContent installedContent = new();

    // Bundles whose data-folder copy was checked before its first load in this run.
    private readonly HashSet<string> mCheckedCopies = new(StringComparer.Ordinal);

    /// <summary>Set by <see cref="CheckSizeListSignature"/>: the list just checked may be used.</summary>
    private bool sizeListTrusted;

    /// <summary>The verified content on this machine: what version answers and size lists may not go below.</summary>
    internal InstalledContent Installed => installedContent;

    /// <summary>Reads the package key and the data folder's verified lists, once per run.</summary>
    internal IEnumerator LoadInstalledContent()
    {
        if (!installedContent.Loaded)
        {
            yield return installedContent.Load(sizeListSignatures);
        }
    }

    /// <summary>
    /// Fetches the list's detached signature (when the package has a key) and checks the list's
    /// exact bytes, the version and group they name, and that the version is not older than the
    /// installed one. A list that passes is kept as the group's record.
    /// </summary>
    private IEnumerator CheckSizeListSignature(GroupType type, string name, byte[] list)
    {
        sizeListTrusted = false;
        yield return LoadInstalledContent();
        string? signature = null;
        string? error = null;
        if (sizeListSignatures.Required)
        {
            var request = AssetBundleManager.Instance.DownloadAssetFileAsync(type, name + ContentSignature.SIGNATURE_SUFFIX, false, true, true);
            if (request is not null)
            {
                request.maxBytes = ContentSignature.MAX_SIGNATURE_BYTES;
                yield return request;
                error = request.error;
                signature = error is null ? request.text : null;
                request.Dispose();
            }
        }

        var version = (type == GroupType.Starter ? Setting.REMOTE_STARTER_VERSION : Setting.REMOTE_GAME_VERSION) ?? string.Empty;
        sizeListTrusted = sizeListSignatures.Check(list, signature, out var reason)
            && (!sizeListSignatures.Required || (SizeListVersion.Names(list, version, type, out reason) && !installedContent.Refuses(type, version, out reason)));
        if (!sizeListTrusted)
        {
            Log.Error("Size list " + name + " rejected: " + reason + (error is null ? string.Empty : " (" + error + ")"));
        }
        else if (sizeListSignatures.Required)
        {
            installedContent.Keep(type, version, list, signature!);
        }
    }

    /// <summary>
    /// Checks the two script bundles the data folder would run: a listed copy must have the digest
    /// of the last verified size list (when lists are signed) and its file that digest; a copy
    /// found under the name a package digest gives must hash to it. Anything else is dropped from
    /// the persistent list and its file removed, so the package copy or a fresh download replaces it.
    /// </summary>
    internal IEnumerator CheckScriptBundles()
    {
        yield return LoadInstalledContent();
        var dropped = false;
        foreach (var bundle in AssetBundleConfig.EncryptABList)
        {
            var name = AssetBundleUtility.AssetBundleNameToEncryptAssetBundleName(bundle);
            if (persistentAssetMD5Dict.TryGetValue(name, out var listed))
            {
                var reason = sizeListSignatures.Required && installedContent.VerifiedDigest(name) != listed
                    ? "no verified size list names its digest"
                    : FileDigestProblem(name, listed, missingIsProblem: true);
                if (reason is not null)
                {
                    Log.Warning("Script bundle " + name + " in the data folder is dropped and downloaded again: " + reason);
                    FileUtil.SafeDeleteFile(AssetBundleUtility.GetPersistentDataPath(BuildUtil.GetAssetbundleNameRemapper(name, listed)));
                    persistentAssetMD5Dict.Remove(name);
                    dropped = true;
                }
            }

            var packaged = GetLocalAssetbundleMD5(name, false);
            if (!persistentAssetMD5Dict.ContainsKey(name) && packaged.Length > 0 && FileDigestProblem(name, packaged, missingIsProblem: false) is { } planted)
            {
                Log.Warning("Script bundle " + name + " in the data folder is removed, the package's copy runs: " + planted);
                FileUtil.SafeDeleteFile(AssetBundleUtility.GetPersistentDataPath(BuildUtil.GetAssetbundleNameRemapper(name, packaged)));
            }
        }

        if (dropped)
        {
            savePersistentAssets();
        }
    }

    /// <summary>
    /// Before a bundle's first load in this run: the data folder's file it would load (named by
    /// the digest the load uses) must have that digest. A file that does not is removed and its
    /// entry dropped, so the load takes the package copy or downloads the bundle again. The digest
    /// costs about a hundredth of loading the bundle.
    /// </summary>
    internal void CheckCopyBeforeFirstLoad(string assetbundleName)
    {
        if (!mCheckedCopies.Add(assetbundleName))
        {
            return;
        }

        var digest = GetRemoteAssetbundleMD5(assetbundleName);
        if (digest.Length == 0 || FileDigestProblem(assetbundleName, digest, missingIsProblem: false) is not { } problem)
        {
            return;
        }

        Log.Warning("Bundle " + assetbundleName + " in the data folder is dropped and loaded afresh: " + problem);
        FileUtil.SafeDeleteFile(AssetBundleUtility.GetPersistentDataPath(BuildUtil.GetAssetbundleNameRemapper(assetbundleName, digest)));
        if (persistentAssetMD5Dict.TryGetValue(assetbundleName, out var listed) && listed == digest)
        {
            persistentAssetMD5Dict.Remove(assetbundleName);
            savePersistentAssets();
        }
    }

    /// <summary>Why the data folder's file of the bundle under the digest is not that digest's content; null when it is.</summary>
    private static string? FileDigestProblem(string name, string digest, bool missingIsProblem)
    {
        var path = AssetBundleUtility.GetPersistentDataPath(BuildUtil.GetAssetbundleNameRemapper(name, digest));
        if (!File.Exists(path))
        {
            return missingIsProblem ? "its file is missing" : null;
        }

        try
        {
            var found = AssetBundleUtility.GetFileMd5(path);
            return found == digest ? null : "its file's digest is " + found + ", not " + digest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "its file cannot be read: " + e.Message;
        }
    }
}
