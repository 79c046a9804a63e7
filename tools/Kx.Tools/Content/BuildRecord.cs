/*
 * Stores a build's bundle list as comma-separated text and loads it back. Write puts the platform
 * on the first line and one bundle on each line after it; Read insists on that first line and
 * stops with a ContentBuildException at a line it cannot parse. The two share the field order and
 * the invariant number format, so a change to one needs the same change in the other.
 */
using System.Globalization;
using System.Text;
using Kx.AssetBundles;
using Kx.Group;

namespace Kx.Tools.Content;

/// <summary>
/// The build's record in the output folder ("content-build.txt"): the platform folder and one
/// line per bundle (group,name,size,digest,class). <c>kx content publish</c> reads it.
/// </summary>
public static class BuildRecord
{
    public const string FileName = "content-build.txt";

    public sealed record Entry(GroupType Group, string Name, long Size, string Digest, DownloadType DownloadClass);

    public static void Write(string outFolder, string platform, IEnumerable<BuiltBundle> bundles)
    {
        var text = new StringBuilder();
        text.Append("platform,").Append(platform).Append('\n');
        // Sorting by group and then by ordinal name makes the text independent of the order in
        // which the bundles are passed in.
        foreach (var bundle in bundles.OrderBy(b => b.Group).ThenBy(b => b.RuntimeName, StringComparer.Ordinal))
        {
            text.Append(CultureInfo.InvariantCulture, $"{bundle.Group},{bundle.RuntimeName},{bundle.Bytes.Length},{bundle.Digest},{bundle.DownloadClass}\n");
        }

        Directory.CreateDirectory(outFolder);
        File.WriteAllText(Path.Combine(outFolder, FileName), text.ToString());
    }

    public static (string Platform, List<Entry> Entries) Read(string outFolder)
    {
        var file = Path.Combine(outFolder, FileName);
        if (!File.Exists(file))
        {
            throw new ContentBuildException($"{file}: no build record; run \"kx content build\" first");
        }

        var lines = File.ReadAllLines(file);
        if (lines.Length == 0 || !lines[0].StartsWith("platform,", StringComparison.Ordinal))
        {
            throw new ContentBuildException($"{file}: not a build record");
        }

        var entries = new List<Entry>();
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            // Nothing is quoted, so a comma inside a name would give more than five fields and the
            // line would be refused.
            var f = line.Split(',');
            if (f.Length != 5 || !Enum.TryParse<GroupType>(f[0], out var group) || !long.TryParse(f[2], CultureInfo.InvariantCulture, out var size)
                || !Enum.TryParse<DownloadType>(f[4], out var downloadClass))
            {
                throw new ContentBuildException($"{file}: bad line \"{line}\"");
            }

            entries.Add(new Entry(group, f[1], size, f[3], downloadClass));
        }

        // Cuts off the prefix: "platform,Android" gives "Android".
        return (lines[0]["platform,".Length..], entries);
    }
}
