using System.Numerics;

namespace Kx.Engine.Scene;

/// <summary>
/// The transform of a UI element: anchors in the parent rectangle (0..1), a pivot in its own
/// rectangle (0..1), a size delta and an anchored position. Adding one to an object replaces
/// its plain transform. Layout maths belongs to the UI layer.
/// </summary>
public class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition { get; set; }

    internal override void CopyLocalState(Transform source)
    {
        base.CopyLocalState(source);
        if (source is RectTransform rect)
        {
            AnchorMin = rect.AnchorMin;
            AnchorMax = rect.AnchorMax;
            Pivot = rect.Pivot;
            SizeDelta = rect.SizeDelta;
            AnchoredPosition = rect.AnchoredPosition;
        }
    }
}
