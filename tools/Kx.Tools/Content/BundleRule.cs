using Kx.AssetBundles;
using Kx.Group;

namespace Kx.Tools.Content;

/// <summary>
/// One line of a content project's "bundles" file: which package path forms which bundle(s),
/// the group, the download class and the options.
/// </summary>
public sealed record BundleRule(
    string Path,
    bool EachChild,
    GroupType Group,
    DownloadType DownloadClass,
    bool Resident,
    bool RemoteOnly,
    string? Source,
    int Line)
{
    /// <summary>Whether a package path falls under this rule.</summary>
    public bool Covers(string packagePath) =>
        packagePath == Path || packagePath.StartsWith(Path + "/", StringComparison.Ordinal);

    /// <summary>The package path that names the bundle holding a covered file.</summary>
    public string BundlePathFor(string packagePath)
    {
        if (!EachChild || packagePath == Path)
        {
            return Path;
        }

        var rest = packagePath[(Path.Length + 1)..];
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        return Path + "/" + (slash < 0 ? rest : rest[..slash]);
    }
}
