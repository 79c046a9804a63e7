/*
 * Tests a straight segment against the map grid by looking only at the cells beside each grid line
 * it crosses. Points sharing a cell, column or row are settled directly; otherwise crossings with
 * vertical, then horizontal grid lines are walked until a cell is not arrivable.
 */
using Kx.Lua;

namespace Kx.Map.Route;

/// <summary>
/// Tells whether a walker can go straight between two points (in cell units): every cell the
/// segment touches must be arrivable. Where the segment passes exactly through a grid corner all
/// four cells around it count, so it never slips between two diagonal blocks.
/// </summary>
[LuaCallable]
public class LineRoute
{
    private const float EPSILON = 0.00001f;

    [LuaCallable]
    public LineRoute()
    {
    }

    public bool Check(MapData mapData, float fX, float fY, float tX, float tY)
    {
        var a = (int)MathF.Floor(fX);
        var b = (int)MathF.Floor(fY);
        var c = (int)MathF.Floor(tX);
        var d = (int)MathF.Floor(tY);

        if (a == c)
        {
            if (b == d)
            {
                // No grid line is crossed, so the map is not asked, not even about this one cell.
                return true;
            }

            for (int y = Math.Min(b, d), yEnd = Math.Max(b, d); y <= yEnd; y++)
            {
                if (!mapData.IsArrivable(a, y))
                {
                    return false;
                }
            }

            return true;
        }

        if (b == d)
        {
            for (int x = Math.Min(a, c), xEnd = Math.Max(a, c); x <= xEnd; x++)
            {
                if (!mapData.IsArrivable(x, b))
                {
                    return false;
                }
            }

            return true;
        }

        // Floors differ on both axes here, so the divisor is not zero and the line is neither
        // vertical nor horizontal.
        var slope = (tY - fY) / (tX - fX);
        var c0 = tY - (slope * tX);

        var eEnd = (int)MathF.Floor(MathF.Max(fX, tX));
        for (var e = (int)MathF.Floor(MathF.Min(fX, tX)); e + 1 <= eEnd; e++)
        {
            var y = c0 + (slope * (e + 1));
            var l = (int)MathF.Floor(y);
            // From (0.5, 0.5) to (1.5, 1.5), y is 1 at x = 1: cells (0, 1) and (1, 1) are checked
            // here, then (0, 0) and (1, 0) once l drops.
            if (y - l < EPSILON)
            {
                if (!mapData.IsArrivable(e, l) || !mapData.IsArrivable(e + 1, l))
                {
                    return false;
                }

                l--;
            }

            if (!mapData.IsArrivable(e, l) || !mapData.IsArrivable(e + 1, l))
            {
                return false;
            }
        }

        // A steep segment can pass through whole rows between two vertical lines; only this second
        // pass sees those cells.
        var hEnd = (int)MathF.Floor(MathF.Max(fY, tY));
        for (var h = (int)MathF.Floor(MathF.Min(fY, tY)); h + 1 <= hEnd; h++)
        {
            var x = (h + 1 - c0) / slope;
            var r = (int)MathF.Floor(x);
            if (x - r < EPSILON)
            {
                if (!mapData.IsArrivable(r, h) || !mapData.IsArrivable(r, h + 1))
                {
                    return false;
                }

                r--;
            }

            if (!mapData.IsArrivable(r, h) || !mapData.IsArrivable(r, h + 1))
            {
                return false;
            }
        }

        return true;
    }
}
