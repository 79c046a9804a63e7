using Kx.Engine.Maths;

namespace Kx.Engine.UI;

/// <summary>Everything the text generator needs besides the text: font, size, colour, box and the layout rules.</summary>
public struct TextGenerationSettings
{
    public Font Font;
    public int FontSize;
    public Color Color;
    public float LineSpacing;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;

    /// <summary>The box in local space (pivot at the origin).</summary>
    public Rect Extents;

    /// <summary>Whether sprite tags are read (with rich text on): each draws a sprite of <see cref="SpriteAsset"/>.</summary>
    public bool InlineSprites;

    /// <summary>The sprites sprite tags pick from; none draws no sprites.</summary>
    public InlineSpriteAsset? SpriteAsset;
}
