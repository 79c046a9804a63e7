using System.Globalization;
using Kx.Engine.Diagnostics;
using Kx.Engine.Web;
using Kx.Group;

namespace Kx.AssetBundles;

/// <summary>One bundle line of a size list: "name,size,md5,downloadType,..." (at least five fields).</summary>
internal readonly record struct SizeListLine(string Name, int Size, string Md5, DownloadType DownloadType)
{
    /// <summary>
    /// False for a line that names no bundle (empty, or fewer than five fields, like the version
    /// line) and for a malformed one, which is logged with <paramref name="rejected"/> in front.
    /// </summary>
    public static bool TryParse(string line, string rejected, out SizeListLine entry)
    {
        entry = default;
        line = line.TrimEnd('\r');
        var fields = line.Split(',');
        if (fields.Length < 5)
        {
            return false;
        }

        var (name, md5) = (fields[0], fields[2]);
        if (!DigestText.IsValid(md5) || !AssetBundleGameUpdater.IsSafeBundleName(name)
            || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size)
            || !int.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out var downloadType)
            || !Enum.IsDefined((DownloadType)downloadType))
        {
            Log.Error(rejected + BodyExcerpt.Of(line));
            return false;
        }

        entry = new SizeListLine(name, size, md5, (DownloadType)downloadType);
        return true;
    }
}
