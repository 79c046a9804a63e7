using System.Numerics;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>Sets the scale factor of the canvas on the same object: fixed, or from the screen against a reference resolution.</summary>
public sealed class CanvasScaler : Behaviour
{
    [field: SerializeField]
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>Used with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    [field: SerializeField]
    public float ScaleFactor { get; set; } = 1f;

    [field: SerializeField]
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    [field: SerializeField]
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend them logarithmically.</summary>
    [field: SerializeField]
    public float MatchWidthOrHeight { get; set; }

    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    internal float ComputeScaleFactor(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0
            || screen.X <= 0 || screen.Y <= 0)
        {
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        }

        var wide = screen.X / ReferenceResolution.X;
        var high = screen.Y / ReferenceResolution.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(wide, high),
            ScreenMatchMode.Shrink => MathF.Max(wide, high),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(wide), MathF.Log2(high), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }
}
