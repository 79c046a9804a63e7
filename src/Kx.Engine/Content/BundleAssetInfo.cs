namespace Kx.Engine.Content;

/// <summary>One asset of a bundle index: its project path ("Assets/Game/…"), its kind and, for textures, its sprites.</summary>
public sealed record BundleAssetInfo(string Path, string Kind, IReadOnlyList<SpriteInfo> Sprites)
{
    public BundleAssetInfo(string path, string kind)
        : this(path, kind, [])
    {
    }

    /// <summary>The object name of the main asset: the file name without its last extension.</summary>
    public string Name => AssetNaming.ObjectName(Path);
}
