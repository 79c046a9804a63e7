using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.UI;

namespace Kx.UI;

/// <summary>
/// The slice lines of a nine-sliced sprite in a rectangle and the cut of its cells at a fill
/// amount along one axis. The arrays are made once; cutting allocates nothing.
/// </summary>
internal sealed class ProgressNineSlice
{
    /// <summary>Outer minimum, inner minimum, inner maximum, outer maximum, in rectangle space.</summary>
    public readonly Vector2[] SlicedVert = new Vector2[4];

    /// <summary>The UVs matching <see cref="SlicedVert"/>.</summary>
    public readonly Vector2[] SlicedUV = new Vector2[4];

    private readonly Vector3[] mDrawVert = new Vector3[4];
    private readonly Vector2[] mDrawUV = new Vector2[4];

    /// <summary>
    /// Places the slice lines. <paramref name="border"/> and <paramref name="padding"/> are in sprite
    /// pixels (left, bottom, right, top); <paramref name="ownRect"/> is the UI rectangle's own rect,
    /// <paramref name="rect"/> the pixel-adjusted drawing rectangle.
    /// </summary>
    public void CalcSlicedRect(Vector4 outer, Vector4 inner, Vector4 padding, Vector4 border, float pixelsPerUnit, Rect rect, Rect ownRect)
    {
        var adjusted = GetAdjustedBorders(border / pixelsPerUnit, rect, ownRect);
        padding /= pixelsPerUnit;
        SlicedVert[0] = new Vector2(padding.X, padding.Y);
        SlicedVert[3] = new Vector2(rect.Width - padding.Z, rect.Height - padding.W);
        SlicedVert[1] = new Vector2(adjusted.X, adjusted.Y);
        SlicedVert[2] = new Vector2(rect.Width - adjusted.Z, rect.Height - adjusted.W);
        var origin = new Vector2(rect.X, rect.Y);
        for (var i = 0; i < 4; i++)
        {
            SlicedVert[i] += origin;
        }

        SlicedUV[0] = new Vector2(outer.X, outer.Y);
        SlicedUV[1] = new Vector2(inner.X, inner.Y);
        SlicedUV[2] = new Vector2(inner.Z, inner.W);
        SlicedUV[3] = new Vector2(outer.Z, outer.W);
    }

    /// <summary>Scales the borders with the drawing rectangle and shrinks them to fit it.</summary>
    public static Vector4 GetAdjustedBorders(Vector4 border, Rect adjustedRect, Rect ownRect)
    {
        for (var axis = 0; axis < 2; axis++)
        {
            var own = axis == 0 ? ownRect.Width : ownRect.Height;
            var size = axis == 0 ? adjustedRect.Width : adjustedRect.Height;
            var low = axis == 0 ? border.X : border.Y;
            var high = axis == 0 ? border.Z : border.W;
            if (own != 0f)
            {
                var ratio = size / own;
                low *= ratio;
                high *= ratio;
            }

            var sum = low + high;
            if (sum != 0f && sum > size)
            {
                var ratio = size / sum;
                low *= ratio;
                high *= ratio;
            }

            if (axis == 0)
            {
                border.X = low;
                border.Z = high;
            }
            else
            {
                border.Y = low;
                border.W = high;
            }
        }

        return border;
    }

    /// <summary>
    /// Appends the cells cut at <paramref name="amount"/> along the fill axis, keeping the part at
    /// the fill origin (0 left or bottom, 1 right or top).
    /// </summary>
    public void Generate(VertexHelper vh, bool horizontal, int origin, float amount, bool fillCenter, Color32 color)
    {
        var axis = horizontal ? 0 : 1;
        var start = Component(SlicedVert[0], axis);
        var length = Component(SlicedVert[3], axis) - start;
        var k = length > 0f ? 1f / length : 1f;
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1)
                {
                    continue;
                }

                var left = SlicedVert[x].X;
                var right = SlicedVert[x + 1].X;
                var bottom = SlicedVert[y].Y;
                var top = SlicedVert[y + 1].Y;
                var low = ((horizontal ? left : bottom) - start) * k;
                var high = ((horizontal ? right : top) - start) * k;
                float end, begin;
                if (origin == 0)
                {
                    end = high;
                    begin = low;
                }
                else
                {
                    end = 1f - low;
                    begin = 1f - high;
                }

                if (begin >= amount)
                {
                    continue;
                }

                var uv = new Vector4(SlicedUV[x].X, SlicedUV[y].Y, SlicedUV[x + 1].X, SlicedUV[y + 1].Y);
                GenerateFilledSprite(vh, new Vector4(left, bottom, right, top), uv, (amount - begin) / (end - begin), horizontal, origin, color);
            }
        }
    }

    private void GenerateFilledSprite(VertexHelper vh, Vector4 rect, Vector4 uv, float percent, bool horizontal, int origin, Color32 color)
    {
        if (percent < 1f)
        {
            if (horizontal && origin == 0)
            {
                rect.Z = rect.X + ((rect.Z - rect.X) * percent);
                uv.Z = uv.X + ((uv.Z - uv.X) * percent);
            }
            else if (horizontal)
            {
                rect.X = rect.Z - ((rect.Z - rect.X) * percent);
                uv.X = uv.Z - ((uv.Z - uv.X) * percent);
            }
            else if (origin == 0)
            {
                rect.W = rect.Y + ((rect.W - rect.Y) * percent);
                uv.W = uv.Y + ((uv.W - uv.Y) * percent);
            }
            else
            {
                rect.Y = rect.W - ((rect.W - rect.Y) * percent);
                uv.Y = uv.W - ((uv.W - uv.Y) * percent);
            }
        }

        mDrawVert[0] = new Vector3(rect.X, rect.Y, 0f);
        mDrawVert[1] = new Vector3(rect.X, rect.W, 0f);
        mDrawVert[2] = new Vector3(rect.Z, rect.W, 0f);
        mDrawVert[3] = new Vector3(rect.Z, rect.Y, 0f);
        mDrawUV[0] = new Vector2(uv.X, uv.Y);
        mDrawUV[1] = new Vector2(uv.X, uv.W);
        mDrawUV[2] = new Vector2(uv.Z, uv.W);
        mDrawUV[3] = new Vector2(uv.Z, uv.Y);
        var first = vh.CurrentVertCount;
        for (var i = 0; i < 4; i++)
        {
            vh.AddVert(mDrawVert[i], color, mDrawUV[i]);
        }

        vh.AddTriangle(first, first + 1, first + 2);
        vh.AddTriangle(first + 2, first + 3, first);
    }

    private static float Component(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
