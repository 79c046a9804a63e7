using System.Numerics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// Conversions between screen points and rect transforms. Screen-space canvases place UI in
/// screen pixels (origin bottom-left), so with no camera a screen point is a world point.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rectangle's local space (pivot at the origin); false when it cannot be mapped.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        // Screen-space canvases draw in screen pixels, so the camera does not change the mapping.
        _ = camera;
        var world = new Vector3(screenPoint, 0);
        if (!Matrix4x4.Invert(rect.LocalToWorldMatrix, out var inverse))
        {
            localPoint = default;
            return false;
        }

        var local = Vector3.Transform(world, inverse);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && Contains(rect.Rect, local);

    /// <summary>Inside or on the edge: a point on a shared edge hits both neighbours, the front-most wins.</summary>
    public static bool Contains(Maths.Rect rect, Vector2 point) =>
        point.X >= rect.XMin && point.X <= rect.XMax && point.Y >= rect.YMin && point.Y <= rect.YMax;

    /// <summary>The rectangle's bounds on screen (the box around its four world corners).</summary>
    public static Maths.Rect ScreenRect(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float xMin = corners[0].X, yMin = corners[0].Y, xMax = xMin, yMax = yMin;
        for (var i = 1; i < 4; i++)
        {
            xMin = MathF.Min(xMin, corners[i].X);
            yMin = MathF.Min(yMin, corners[i].Y);
            xMax = MathF.Max(xMax, corners[i].X);
            yMax = MathF.Max(yMax, corners[i].Y);
        }

        return Maths.Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
