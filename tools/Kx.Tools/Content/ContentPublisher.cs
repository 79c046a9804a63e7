using System.Globalization;
using System.Text;
using Kx.Group;

namespace Kx.Tools.Content;

/// <summary>
/// Writes a content version's remote size lists into the content-server folder of a build:
/// one line per bundle, "name,size,digest,class,group".
/// </summary>
public static class ContentPublisher
{
    public static List<string> Publish(string outFolder, string version, GroupType? onlyGroup = null)
    {
        if (version.Length == 0 || version.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')))
        {
            throw new ContentBuildException($"version \"{version}\" may hold only letters, digits, \".\", \"-\" and \"_\"");
        }

        var (platform, entries) = BuildRecord.Read(outFolder);
        var written = new List<string>();
        foreach (var group in new[] { GroupType.Starter, GroupType.Game })
        {
            if (onlyGroup is not null && onlyGroup != group)
            {
                continue;
            }

            var text = new StringBuilder();
            foreach (var entry in entries.Where(e => e.Group == group).OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                text.Append(CultureInfo.InvariantCulture, $"{entry.Name},{entry.Size},{entry.Digest},{(int)entry.DownloadClass},{group}\n");
            }

            var folder = Path.Combine(outFolder, ContentBuilder.ServerFolderName, platform, group.ToString());
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, BuildUtil.getAssetBundlesSizeFileName(group, version));
            File.WriteAllText(file, text.ToString());
            written.Add(file);
        }

        return written;
    }
}
