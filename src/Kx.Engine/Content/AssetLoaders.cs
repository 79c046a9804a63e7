namespace Kx.Engine.Content;

/// <summary>
/// Turns a bundle entry into its objects: the main asset first, then its sub-assets. The subsystem
/// that owns a kind (materials, shaders, fonts, meshes, animation) registers its loader here;
/// a kind without one loads as a <see cref="RawAsset"/>.
/// </summary>
public static class AssetLoaders
{
    public delegate Asset[] Loader(in AssetEntry entry);

    private static readonly object Gate = new();
    private static Dictionary<string, Loader> sLoaders = new(StringComparer.Ordinal);

    /// <summary>Sets the loader of a kind, replacing an earlier one.</summary>
    public static void Register(string kind, Loader loader)
    {
        lock (Gate)
        {
            sLoaders = new Dictionary<string, Loader>(sLoaders, StringComparer.Ordinal) { [kind] = loader };
        }
    }

    public static bool TryGet(string kind, out Loader loader)
    {
        var loaders = sLoaders;
        return loaders.TryGetValue(kind, out loader!);
    }
}
