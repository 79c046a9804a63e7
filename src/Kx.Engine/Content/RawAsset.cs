namespace Kx.Engine.Content;

/// <summary>
/// An entry of a kind that has no loader registered (see <see cref="AssetLoaders"/>): the stored
/// bytes with the kind named in the bundle index.
/// </summary>
public sealed class RawAsset : Asset
{
    public RawAsset(string name, string kind, byte[] bytes)
        : base(name)
    {
        Kind = kind;
        Bytes = bytes;
    }

    public string Kind { get; }

    public byte[] Bytes { get; }
}
