using System.Numerics;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.UI;

/// <summary>A polygon hit area in the object's local x-y plane (the UI images' irregular hit shapes).</summary>
[LuaCallable]
public sealed class PolygonCollider2D : Component
{
    [LuaHidden]
    public Vector2[] points = [];

    /// <summary>Whether the world point, projected on the object's plane, lies inside the polygon (even-odd rule).</summary>
    [LuaHidden]
    public bool OverlapPoint(Vector3 worldPoint)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal))
        {
            return false;
        }

        var p = Vector3.Transform(worldPoint, toLocal);
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
