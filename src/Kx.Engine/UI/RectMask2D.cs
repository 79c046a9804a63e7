using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>Clips the graphics below to this object's rectangle, without a graphic of its own.</summary>
public sealed class RectMask2D : Behaviour, IClipper
{
    public bool IsClipping => IsActiveAndEnabled;

    public Rect ClipArea(RectTransform rect) => RectTransformUtility.ScreenRect(rect);
}
