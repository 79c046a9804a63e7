namespace Kx.Engine.Rendering;

/// <summary>
/// Collects consecutive quads of one texture and material and draws them in one call; a
/// change of texture or material, or a non-quad draw, flushes. Allocates nothing once grown.
/// </summary>
public sealed class SpriteBatch
{
    private SpriteVertex[] mVertices = new SpriteVertex[4 * 256];
    private int mCount;
    private Texture? mTexture;
    private Material? mMaterial;

    public int QuadCount => mCount / 4;

    /// <summary>Makes room for one quad of <paramref name="texture"/> and returns its four vertices.</summary>
    public Span<SpriteVertex> Add(IGraphicsDevice device, Texture texture, Material? material) => Add(device, texture, material, 1);

    /// <summary>Makes room for <paramref name="quads"/> quads of <paramref name="texture"/> and returns their vertices, four each.</summary>
    public Span<SpriteVertex> Add(IGraphicsDevice device, Texture texture, Material? material, int quads)
    {
        if (!ReferenceEquals(texture, mTexture) || !ReferenceEquals(material, mMaterial))
        {
            Flush(device);
            mTexture = texture;
            mMaterial = material;
        }

        var needed = mCount + (4 * quads);
        if (needed > mVertices.Length)
        {
            Array.Resize(ref mVertices, Math.Max(needed, mVertices.Length * 2));
        }

        var span = mVertices.AsSpan(mCount, 4 * quads);
        mCount = needed;
        return span;
    }

    public void Flush(IGraphicsDevice device)
    {
        if (mCount > 0 && mTexture != null)
        {
            device.DrawQuads(mTexture, mMaterial, mVertices.AsSpan(0, mCount));
        }

        mCount = 0;
        mTexture = null;
        mMaterial = null;
    }
}
