namespace Kx.Engine.Content;

/// <summary>What a loader gets for one entry of a bundle: where it came from and its stored bytes.</summary>
public readonly record struct AssetEntry(ContentBundle Bundle, BundleAssetInfo Info, byte[] Bytes)
{
    public string Path => Info.Path;

    public string Name => Info.Name;

    public string Kind => Info.Kind;
}
