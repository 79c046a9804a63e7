using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kx.AssetBundles;
using Kx.Group;

namespace Kx.Tools.Content;

/// <summary>
/// Writes a content version's remote size lists into the content-server folder of a build:
/// the line "version,V,group", then one line per bundle, "name,size,digest,class,group", and
/// with a signing key each list's detached signature "&lt;list&gt;.sig".
/// </summary>
public static class ContentPublisher
{
    public static List<string> Publish(string outFolder, string version, GroupType? onlyGroup = null, ECDsa? signingKey = null)
    {
        if (!BuildUtil.IsVersionText(version))
        {
            throw new ContentBuildException($"version \"{version}\" must be whole numbers joined by dots (\"2\", \"1.0.10\"): the host takes no other");
        }

        var (platform, entries) = BuildRecord.Read(outFolder);
        var written = new List<string>();
        foreach (var group in new[] { GroupType.Starter, GroupType.Game })
        {
            if (onlyGroup is not null && onlyGroup != group)
            {
                continue;
            }

            // The first line binds the signed bytes to their version and group.
            var text = new StringBuilder(SizeListVersion.Line(version, group));
            foreach (var entry in entries.Where(e => e.Group == group).OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                text.Append(CultureInfo.InvariantCulture, $"{entry.Name},{entry.Size},{entry.Digest},{(int)entry.DownloadClass},{group}\n");
            }

            var folder = Path.Combine(outFolder, ContentBuilder.ServerFolderName, platform, group.ToString());
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, BuildUtil.getAssetBundlesSizeFileName(group, version));
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            File.WriteAllBytes(file, bytes);
            written.Add(file);
            var signature = file + ContentSignature.SIGNATURE_SUFFIX;
            if (signingKey is not null)
            {
                File.WriteAllText(signature, ContentSignature.Sign(bytes, signingKey) + "\n");
                written.Add(signature);
            }
            else
            {
                // A stale signature beside a new list would only make the host reject it.
                File.Delete(signature);
            }
        }

        return written;
    }

    /// <summary>Records in the build's package which content version it is (the host refuses older content).</summary>
    public static string WritePackageVersion(string outFolder, string version)
    {
        var file = Path.Combine(outFolder, ContentBuilder.PackageFolderName, AssetBundleConfig.AssetBundlesFolderName, InstalledContent.PACKAGE_VERSION_FILE);
        File.WriteAllText(file, version + "\n");
        return file;
    }
}
