using System.Collections;
using System.Text;
using Kx.Engine.Diagnostics;
using Kx.Group;

namespace Kx.AssetBundles;

/// <summary>
/// What the data folder holds of verified content: the last signed size list of each group taken
/// (kept beside the persistent list, exact bytes and signature), and the package's own content
/// version. Content older than the newest of these is refused, so a version answer cannot take
/// the client back to old, validly signed lists; a package older than the one the lists were
/// kept under (a reinstall) starts the record again. The kept lists also name the digests the
/// script bundles in the data folder must have.
/// </summary>
public sealed class InstalledContent
{
    /// <summary>The package's content version (one line), written by a build that names its version.</summary>
    public const string PACKAGE_VERSION_FILE = "content_version.bytes";

    /// <summary>The package version under which the kept lists were taken.</summary>
    public const string KEPT_PACKAGE_VERSION_FILE = "verified_package_version.bytes";

    private readonly Dictionary<GroupType, KeptList> mLists = [];
    private string? mPackageVersion;

    public bool Loaded { get; private set; }

    /// <summary>The data folder's file holding the last verified list of a group.</summary>
    public static string KeptListFile(GroupType group) =>
        "verified_" + (group == GroupType.Starter ? "starter" : "game") + "_assetbundls_size.bytes";

    /// <summary>Reads the package version and the kept lists; a kept list whose signature no longer verifies is dropped.</summary>
    public IEnumerator Load(SizeListSignatures signatures)
    {
        ArgumentNullException.ThrowIfNull(signatures);
        Loaded = true;
        mLists.Clear();
        mPackageVersion = ReadVersion(AssetBundleUtility.GetStreamingAssetsDataPath(PACKAGE_VERSION_FILE));
        if (!signatures.Loaded)
        {
            yield return signatures.Load();
        }

        var kept = ReadVersion(AssetBundleUtility.GetPersistentDataPath(KEPT_PACKAGE_VERSION_FILE));
        if (mPackageVersion is not null && kept is not null && BuildUtil.CheckIsNewVersion(mPackageVersion, kept))
        {
            Log.Warning("The package (content " + mPackageVersion + ") is older than the one the data folder's verified lists were kept under (" + kept + "): the record starts again");
            foreach (var group in new[] { GroupType.Starter, GroupType.Game })
            {
                FileUtil.SafeDeleteFile(AssetBundleUtility.GetPersistentDataPath(KeptListFile(group)));
                FileUtil.SafeDeleteFile(AssetBundleUtility.GetPersistentDataPath(KeptListFile(group) + ContentSignature.SIGNATURE_SUFFIX));
            }

            yield break;
        }

        if (!signatures.Required)
        {
            yield break;
        }

        foreach (var group in new[] { GroupType.Starter, GroupType.Game })
        {
            var path = AssetBundleUtility.GetPersistentDataPath(KeptListFile(group));
            if (!File.Exists(path))
            {
                continue;
            }

            var bytes = FileUtil.SafeReadAllBytes(path) ?? [];
            var signature = FileUtil.SafeReadAllText(path + ContentSignature.SIGNATURE_SUFFIX);
            if (!signatures.Check(bytes, signature, out var reason)
                || !SizeListVersion.TryRead(bytes, out var version, out var named) || named != group.ToString() || !BuildUtil.IsVersionText(version))
            {
                Log.Error("The data folder's verified " + group + " size list is not valid, so it is not used: " + (reason.Length > 0 ? reason : "it names no version"));
                continue;
            }

            mLists[group] = new KeptList(version, Digests(bytes));
        }
    }

    /// <summary>The oldest version of the group still taken: the newest of the kept list's and the package's; null when neither is known.</summary>
    public string? Floor(GroupType group)
    {
        var kept = mLists.TryGetValue(group, out var list) ? list.Version : null;
        if (kept is null || mPackageVersion is null)
        {
            return kept ?? mPackageVersion;
        }

        return BuildUtil.CheckIsNewVersion(kept, mPackageVersion) ? mPackageVersion : kept;
    }

    /// <summary>Whether a version is older than what is installed; the reason when it is.</summary>
    public bool Refuses(GroupType group, string version, out string reason)
    {
        var floor = Floor(group);
        if (floor is not null && BuildUtil.CheckIsNewVersion(version, floor))
        {
            reason = group + " version " + version + " is older than the installed " + floor;
            return true;
        }

        reason = string.Empty;
        return false;
    }

    /// <summary>Keeps a list that has just verified, with its signature, as the group's record.</summary>
    public void Keep(GroupType group, string version, byte[] list, string signature)
    {
        var path = AssetBundleUtility.GetPersistentDataPath(KeptListFile(group));
        if (!FileUtil.SafeWriteAllBytes(path, list) || !FileUtil.SafeWriteAllText(path + ContentSignature.SIGNATURE_SUFFIX, signature.Trim() + "\n"))
        {
            return;
        }

        var packageVersionFile = AssetBundleUtility.GetPersistentDataPath(KEPT_PACKAGE_VERSION_FILE);
        if (mPackageVersion is null)
        {
            FileUtil.SafeDeleteFile(packageVersionFile);
        }
        else
        {
            FileUtil.SafeWriteAllText(packageVersionFile, mPackageVersion + "\n");
        }

        mLists[group] = new KeptList(version, Digests(list));
    }

    /// <summary>The digest a kept list gives the bundle, or null when no kept list names it.</summary>
    public string? VerifiedDigest(string bundleName)
    {
        foreach (var list in mLists.Values)
        {
            if (list.Digests.TryGetValue(bundleName, out var digest))
            {
                return digest;
            }
        }

        return null;
    }

    private static string? ReadVersion(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var text = FileUtil.SafeReadAllText(path)?.Trim();
        return BuildUtil.IsVersionText(text) ? text : null;
    }

    private static Dictionary<string, string> Digests(byte[] list)
    {
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in Encoding.UTF8.GetString(list).Split('\n'))
        {
            if (SizeListLine.TryParse(line, "Rejected kept size list line: ", out var entry))
            {
                digests[entry.Name] = entry.Md5;
            }
        }

        return digests;
    }

    private sealed record KeptList(string Version, Dictionary<string, string> Digests);
}
