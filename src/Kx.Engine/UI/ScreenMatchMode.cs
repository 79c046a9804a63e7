namespace Kx.Engine.UI;

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width and the height.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area stays visible (the canvas may be larger than the reference).</summary>
    Expand,

    /// <summary>The canvas never exceeds the reference area on either axis.</summary>
    Shrink,
}
