using System.Numerics;

namespace Kx.Engine.Content;

/// <summary>
/// A region of a texture drawn as a unit: <see cref="Rect"/> is (x, y, width, height) in pixels
/// measured from the texture's bottom-left corner, <see cref="Pivot"/> is normalised within the
/// rect, <see cref="Border"/> is the nine-slice inset (left, bottom, right, top) in pixels.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, TextureData texture, Vector4 rect, Vector2 pivot, Vector4 border, float pixelsPerUnit = 100f)
        : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public TextureData Texture { get; }

    public Vector4 Rect { get; }

    public Vector2 Pivot { get; }

    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The sprites <paramref name="sheet"/> cuts from <paramref name="texture"/>; an empty sheet cuts one sprite named like the texture covering all of it.</summary>
    public static Sprite[] Cut(TextureData texture, IReadOnlyList<SpriteInfo> sheet)
    {
        if (sheet.Count == 0)
        {
            return [new Sprite(texture.Name, texture, new Vector4(0, 0, texture.Width, texture.Height), new Vector2(0.5f), Vector4.Zero)];
        }

        return [.. sheet.Select(s => new Sprite(s.Name, texture, s.Rect, s.Pivot, s.Border, s.PixelsPerUnit))];
    }

    /// <summary>The rect's corners as texture coordinates (u0, v0, u1, v1), v growing upwards.</summary>
    public Vector4 UV => new(
        Rect.X / Texture.Width,
        Rect.Y / Texture.Height,
        (Rect.X + Rect.Z) / Texture.Width,
        (Rect.Y + Rect.W) / Texture.Height);
}
