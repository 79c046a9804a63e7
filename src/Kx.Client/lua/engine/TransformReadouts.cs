/*
 * Splits a transform's vector properties into separate float out parameters through stateless
 * extension methods, so each call reads the current values and nothing is cached between calls.
 */
using Kx.Engine.Scene;

namespace Kx;

/// <summary>Transform values as plain numbers, so a script reading them every frame makes no table.</summary>
public static class TransformReadouts
{
    /// <summary>
    /// Position is read once per component, three times a call, and all reads finish before x, y
    /// and z are assigned.
    /// </summary>
    public static void GetPositionXYZ(this Transform transform, out float x, out float y, out float z) =>
        (x, y, z) = (transform.Position.X, transform.Position.Y, transform.Position.Z);

    public static void GetLocalPositionXYZ(this Transform transform, out float x, out float y, out float z) =>
        (x, y, z) = (transform.LocalPosition.X, transform.LocalPosition.Y, transform.LocalPosition.Z);

    public static void GetLocalScaleXYZ(this Transform transform, out float x, out float y, out float z) =>
        (x, y, z) = (transform.LocalScale.X, transform.LocalScale.Y, transform.LocalScale.Z);

    /// <summary>
    /// Needs a RectTransform, not just any Transform, and gives two values, without a z.
    /// </summary>
    public static void GetAnchoredPositionXY(this RectTransform rect, out float x, out float y) =>
        (x, y) = (rect.AnchoredPosition.X, rect.AnchoredPosition.Y);
}
