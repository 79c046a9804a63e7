using Kx.AssetBundles;
using Kx.Group;

namespace Kx.Tools.Content;

/// <summary>
/// One bundle file a build produced. <see cref="Name"/> is the name the group manifest lists,
/// <see cref="RuntimeName"/> the name the host loads it by and the lists spell.
/// </summary>
public sealed record BuiltBundle(
    string Name,
    string RuntimeName,
    GroupType Group,
    DownloadType DownloadClass,
    bool Resident,
    bool InPackage,
    IReadOnlyList<string> Assets,
    IReadOnlyList<string> Dependencies,
    byte[] Bytes,
    string Digest)
{
    /// <summary>The digest-named file the bundle is stored under on the server and on the device.</summary>
    public string FileName => BuildUtil.GetAssetbundleNameRemapper(RuntimeName, Digest);
}
