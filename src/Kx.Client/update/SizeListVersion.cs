using System.Text;
using Kx.Group;

namespace Kx.AssetBundles;

/// <summary>
/// The first line of a published size list, "version,&lt;version&gt;,&lt;group&gt;": it puts the
/// version and group inside the signed bytes, so a validly signed list of one version cannot be
/// passed off as another. Readers of bundle lines skip it (it has fewer than five fields).
/// </summary>
public static class SizeListVersion
{
    public const string KEY = "version";

    public static string Line(string version, GroupType group) => KEY + "," + version + "," + group + "\n";

    /// <summary>The version and group a list names in its first line; false when it names none.</summary>
    public static bool TryRead(ReadOnlySpan<byte> list, out string version, out string group)
    {
        version = group = string.Empty;
        var end = list.IndexOf((byte)'\n');
        var first = Encoding.UTF8.GetString(end < 0 ? list : list[..end]).TrimEnd('\r');
        var fields = first.Split(',');
        if (fields.Length != 3 || fields[0] != KEY)
        {
            return false;
        }

        (version, group) = (fields[1], fields[2]);
        return true;
    }

    /// <summary>Whether the list names exactly this version and group; the reason when it does not.</summary>
    public static bool Names(ReadOnlySpan<byte> list, string version, GroupType group, out string reason)
    {
        if (!TryRead(list, out var named, out var namedGroup))
        {
            reason = "the list names no version";
            return false;
        }

        if (named != version || namedGroup != group.ToString())
        {
            reason = "the list is signed for version " + named + " of " + namedGroup + ", not " + version + " of " + group;
            return false;
        }

        reason = string.Empty;
        return true;
    }
}
