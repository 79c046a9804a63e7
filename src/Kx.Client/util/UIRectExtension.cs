using System.Numerics;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Two-float setters of a UI rectangle for scripts.</summary>
[LuaCallable]
public static class UIRectExtension
{
    public static void SetAnchoredPositionXY(this RectTransform rect, float x, float y) => rect.AnchoredPosition = new Vector2(x, y);

    public static void SetAnchorMinXY(this RectTransform rect, float x, float y) => rect.AnchorMin = new Vector2(x, y);

    public static void SetAnchorMaxXY(this RectTransform rect, float x, float y) => rect.AnchorMax = new Vector2(x, y);

    public static void SetPivotXY(this RectTransform rect, float x, float y) => rect.Pivot = new Vector2(x, y);

    public static void SetSizeDeltaXY(this RectTransform rect, float x, float y) => rect.SizeDelta = new Vector2(x, y);

    /// <summary>
    /// Moves the lower left corner relative to the lower left anchor, keeping the upper right
    /// corner where it is: the size and the anchored position change together.
    /// </summary>
    public static void SetOffsetMinXY(this RectTransform rect, float x, float y)
    {
        var offsetMin = rect.AnchoredPosition - (rect.SizeDelta * rect.Pivot);
        var change = new Vector2(x, y) - offsetMin;
        rect.SizeDelta -= change;
        rect.AnchoredPosition += change * (Vector2.One - rect.Pivot);
    }

    /// <summary>Moves the upper right corner relative to the upper right anchor, keeping the lower left corner.</summary>
    public static void SetOffsetMaxXY(this RectTransform rect, float x, float y)
    {
        var offsetMax = rect.AnchoredPosition + (rect.SizeDelta * (Vector2.One - rect.Pivot));
        var change = new Vector2(x, y) - offsetMax;
        rect.SizeDelta += change;
        rect.AnchoredPosition += change * rect.Pivot;
    }
}
