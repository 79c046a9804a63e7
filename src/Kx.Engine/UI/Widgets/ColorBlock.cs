/*
 * Holds one set of tints with a multiplier and a fade time as a plain value, so assigning it
 * copies the fields. Equality compares all seven fields, and both operators go through the typed
 * Equals.
 */
using Kx.Engine.Maths;

namespace Kx.Engine.UI;

/// <summary>The tint of a selectable's target graphic in each state, and how fast it fades between them.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Builds a new value on each read, so editing the result leaves later reads unchanged. A
    /// zero-initialised block would have a multiplier and a fade of 0; this gives 1 and 0.1.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        PressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
        SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        DisabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    public readonly bool Equals(ColorBlock other) => NormalColor == other.NormalColor && HighlightedColor == other.HighlightedColor
        && PressedColor == other.PressedColor && SelectedColor == other.SelectedColor && DisabledColor == other.DisabledColor
        && ColorMultiplier == other.ColorMultiplier && FadeDuration == other.FadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    /// <summary>
    /// Leaves out three of the colours. Blocks that differ in just those share a hash and are told
    /// apart by Equals; a field used here must also be compared there.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(NormalColor, PressedColor, ColorMultiplier, FadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
