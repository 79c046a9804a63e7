/*
 * Appends image geometry to a VertexHelper: up to nine quads for a sliced image, one trimmed quad
 * for a linear fill, or a triangle fan for a radial one. The helper is not cleared here, so the
 * caller decides when a mesh starts over. The radial path derives a pivot and start angle from the
 * method and origin, sorts the rectangle corners that lie inside the sweep, then emits pivot,
 * start point, corners and end point. Hit finds the two end points, and AddPoint derives uvs from
 * positions.
 */
using System.Numerics;
using Kx.Engine.Maths;

namespace Kx.Engine.UI;

/// <summary>The vertex layouts of images: nine-sliced, linear fill and radial fill.</summary>
internal static class ImageMeshes
{
    /// <summary>Nine cells; borders are (left, bottom, right, top) in rectangle units.</summary>
    public static void Sliced(VertexHelper vh, Rect rect, Vector4 outer, Vector4 inner, Vector4 border, Color32 color, bool fillCenter)
    {
        // The cuts share their index with the uvs below: column x spans xs[x] to xs[x + 1] and
        // us[x] to us[x + 1]. Corner cells so keep their border size while the middle ones
        // stretch.
        Span<float> xs = [rect.XMin, rect.XMin + border.X, rect.XMax - border.Z, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y, rect.YMax - border.W, rect.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                // Empty cells are dropped: a border of 0 gives a cell of width 0, and borders of 6
                // and 6 in a width of 10 run the middle from 6 to 4, a width of -2.
                if ((!fillCenter && x == 1 && y == 1) || xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0)
                {
                    continue;
                }

                vh.AddRect(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color, new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    /// <summary>
    /// Origin 1 keeps the right or top end, other values the left or bottom. Lerp extrapolates, so
    /// amount must not exceed 1.
    /// </summary>
    public static void FilledLinear(VertexHelper vh, Rect rect, Vector4 uv, Color32 color, bool horizontal, int origin, float amount)
    {
        if (amount <= 0)
        {
            return;
        }

        var min = rect.Min;
        var max = rect.Max;
        var uvMin = new Vector2(uv.X, uv.Y);
        var uvMax = new Vector2(uv.Z, uv.W);
        if (horizontal)
        {
            // Between 0 and 100 with amount 0.25, origin 1 cuts at 75 and keeps 75 to 100;
            // otherwise 0 to 25 stays. The uv is cut at the same fraction, which crops the texture
            // instead of squeezing it.
            var cut = float.Lerp(min.X, max.X, origin == 1 ? 1 - amount : amount);
            var uCut = float.Lerp(uvMin.X, uvMax.X, origin == 1 ? 1 - amount : amount);
            if (origin == 1)
            {
                min.X = cut;
                uvMin.X = uCut;
            }
            else
            {
                max.X = cut;
                uvMax.X = uCut;
            }
        }
        else
        {
            var cut = float.Lerp(min.Y, max.Y, origin == 1 ? 1 - amount : amount);
            var vCut = float.Lerp(uvMin.Y, uvMax.Y, origin == 1 ? 1 - amount : amount);
            if (origin == 1)
            {
                min.Y = cut;
                uvMin.Y = vCut;
            }
            else
            {
                max.Y = cut;
                uvMax.Y = vCut;
            }
        }

        vh.AddRect(min, max, color, uvMin, uvMax);
    }

    /// <summary>
    /// A fan from the fill centre (a corner, an edge's middle or the centre) over the part of the
    /// rectangle the sweep covers: the boundary points at the start and end angles and every
    /// corner in between.
    /// </summary>
    public static void FilledRadial(VertexHelper vh, Rect rect, Vector4 uv, Color32 color, FillMethod method, int origin, float amount, bool clockwise)
    {
        // AddPoint divides by the rectangle's size, so neither side may be zero.
        if (amount <= 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        // Wraps the origin into 0 to 3: 4 becomes 0, -1 becomes 3.
        origin &= 3;
        Vector2 centre;
        float range, startClockwise;
        switch (method)
        {
            case FillMethod.Radial90:
                centre = origin switch
                {
                    0 => new Vector2(rect.XMin, rect.YMin),
                    1 => new Vector2(rect.XMin, rect.YMax),
                    2 => new Vector2(rect.XMax, rect.YMax),
                    _ => new Vector2(rect.XMax, rect.YMin),
                };
                range = 90;
                // Angles are degrees counter-clockwise from the right. Origin 0, bottom-left,
                // sweeps clockwise from 90 (up) to 0 (right); each further origin turns the start
                // by -90.
                startClockwise = 90 - (90 * origin);
                break;
            case FillMethod.Radial180:
                centre = origin switch
                {
                    0 => new Vector2(rect.Center.X, rect.YMin),
                    1 => new Vector2(rect.XMin, rect.Center.Y),
                    2 => new Vector2(rect.Center.X, rect.YMax),
                    _ => new Vector2(rect.XMax, rect.Center.Y),
                };
                range = 180;
                startClockwise = 180 - (90 * origin);
                break;
            default:
                centre = rect.Center;
                range = 360;
                // Origins 0 to 3 start at the bottom, right, top and left, whichever way the sweep
                // turns.
                startClockwise = -90 + (90 * origin);
                break;
        }

        // Clockwise sweeps go to smaller angles; the counter-clockwise sweep of a partial range starts at the other edge.
        var sign = clockwise ? -1f : 1f;
        var start = clockwise || range == 360 ? startClockwise : startClockwise - range;
        var sweep = range * amount;

        Span<float> cornerAngles = stackalloc float[4];
        Span<Vector2> cornerPoints = stackalloc Vector2[4];
        var cornerCount = 0;
        Span<Vector2> corners = [rect.Min, new Vector2(rect.XMin, rect.YMax), rect.Max, new Vector2(rect.XMax, rect.YMin)];
        foreach (var corner in corners)
        {
            var d = corner - centre;
            // A corner that is itself the pivot has no direction to measure.
            if (d.LengthSquared() < 1e-6f)
            {
                continue;
            }

            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // Degrees from the start, counted in the sweep's direction. Corners at either end are
            // left out because Hit supplies those points. A full clockwise Radial90 from origin 0
            // on a square keeps just the top-right corner, at -(45 - 90) = 45; its neighbours land
            // on 0 and 90.
            var along = Wrap360(sign * (angle - start));
            if (along > 1e-3f && along < sweep - 1e-3f)
            {
                // Insertion sort by angle: the fan joins neighbouring points, so corners out of
                // sweep order would make its triangles overlap.
                var k = cornerCount++;
                while (k > 0 && cornerAngles[k - 1] > along)
                {
                    cornerAngles[k] = cornerAngles[k - 1];
                    cornerPoints[k] = cornerPoints[k - 1];
                    k--;
                }

                cornerAngles[k] = along;
                cornerPoints[k] = corner;
            }
        }

        // The helper may already hold vertices, so the fan's indices count from here.
        var first = vh.CurrentVertCount;
        AddPoint(vh, rect, uv, color, centre);
        AddPoint(vh, rect, uv, color, Hit(rect, centre, start));
        for (var i = 0; i < cornerCount; i++)
        {
            AddPoint(vh, rect, uv, color, cornerPoints[i]);
        }

        AddPoint(vh, rect, uv, color, Hit(rect, centre, start + (sign * sweep)));
        var last = vh.CurrentVertCount - 1;
        for (var i = first + 1; i < last; i++)
        {
            // Swapping the last two indices gives both sweep directions the same winding.
            if (clockwise)
            {
                vh.AddTriangle(first, i, i + 1);
            }
            else
            {
                vh.AddTriangle(first, i + 1, i);
            }
        }
    }

    private static float Wrap360(float degrees)
    {
        // The remainder keeps its sign, so -90 stays -90 here and is lifted to 270 below.
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    /// <summary>Where the ray from <paramref name="centre"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 Hit(Rect rect, Vector2 centre, float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var t = float.MaxValue;
        // The nearest edge ahead on either axis ends the ray. The threshold skips an axis the ray
        // runs along: at 90 degrees the cosine is a tiny rounding error, and from a pivot on the
        // left edge it could give a distance of 0, collapsing the point onto the pivot.
        if (dir.X > 1e-6f)
        {
            t = MathF.Min(t, (rect.XMax - centre.X) / dir.X);
        }
        else if (dir.X < -1e-6f)
        {
            t = MathF.Min(t, (rect.XMin - centre.X) / dir.X);
        }

        if (dir.Y > 1e-6f)
        {
            t = MathF.Min(t, (rect.YMax - centre.Y) / dir.Y);
        }
        else if (dir.Y < -1e-6f)
        {
            t = MathF.Min(t, (rect.YMin - centre.Y) / dir.Y);
        }

        var p = centre + (dir * (t == float.MaxValue ? 0 : t));
        return Vector2.Clamp(p, rect.Min, rect.Max);
    }

    private static void AddPoint(VertexHelper vh, Rect rect, Vector4 uv, Color32 color, Vector2 point)
    {
        // Position as a fraction of the rectangle, so the texture stays fixed while the fill
        // sweeps over it.
        var n = (point - rect.Min) / rect.Size;
        vh.AddVert(new Vector3(point, 0), color, new Vector2(float.Lerp(uv.X, uv.Z, n.X), float.Lerp(uv.Y, uv.W, n.Y)));
    }
}
