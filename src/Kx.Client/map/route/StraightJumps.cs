namespace Kx.Map.Route;

/// <summary>
/// For every cell and straight direction, how far a straight jump walks before it stops: the
/// first cell (counting the start cell as 1) that is blocked or a jump point. With it a straight
/// walk is one lookup instead of a cell-by-cell scan. Built for one grid state and one corner
/// mode, and rebuilt when the grid changes.
/// </summary>
internal sealed class StraightJumps
{
    /// <summary>No stop within this many cells; further than any walk looks.</summary>
    public const int FAR = 0;

    private const int CAP = 250;

    // Per direction (+m, -m, +n, -n): > 0 a jump point that many cells on, < 0 a blocked cell,
    // FAR none within CAP cells.
    private readonly short[][] mStops = [[], [], [], []];
    private MapData? mMap;
    private int mVersion = -1;
    private int mWidth;

    public bool IsFor(MapData map) => mMap == map && mVersion == map.version;

    public void Build(MapData map, bool cornerBlock)
    {
        int w = map.gridWidth, h = map.gridHeight;
        for (var d = 0; d < 4; d++)
        {
            if (mStops[d].Length != w * h)
            {
                mStops[d] = new short[w * h];
            }
        }

        for (var n = 0; n < h; n++)
        {
            var next = -1;
            for (var m = w - 1; m >= 0; m--)
            {
                next = Stop(map, m, n, 1, 0, cornerBlock, next);
                mStops[0][(n * w) + m] = (short)next;
            }

            next = -1;
            for (var m = 0; m < w; m++)
            {
                next = Stop(map, m, n, -1, 0, cornerBlock, next);
                mStops[1][(n * w) + m] = (short)next;
            }
        }

        for (var m = 0; m < w; m++)
        {
            var next = -1;
            for (var n = h - 1; n >= 0; n--)
            {
                next = Stop(map, m, n, 0, 1, cornerBlock, next);
                mStops[2][(n * w) + m] = (short)next;
            }

            next = -1;
            for (var n = 0; n < h; n++)
            {
                next = Stop(map, m, n, 0, -1, cornerBlock, next);
                mStops[3][(n * w) + m] = (short)next;
            }
        }

        mMap = map;
        mVersion = map.version;
        mWidth = w;
    }

    /// <summary>The stop of a walk starting at an in-map cell (m, n) in a straight direction.</summary>
    public int StopAt(int m, int n, int mDir, int nDir)
    {
        var d = mDir > 0 ? 0 : mDir < 0 ? 1 : nDir > 0 ? 2 : 3;
        return mStops[d][(n * mWidth) + m];
    }

    /// <summary>Whether a straight walk in this direction stops at the cell, the start cell counting.</summary>
    public static bool IsJumpPoint(MapData map, int m, int n, int mDir, int nDir, bool cornerBlock)
    {
        if (nDir == 0)
        {
            return cornerBlock
                ? (!map.IsArrivable(m - mDir, n + 1) && map.IsArrivable(m, n + 1)) ||
                  (!map.IsArrivable(m - mDir, n - 1) && map.IsArrivable(m, n - 1))
                : (!map.IsArrivable(m, n + 1) && map.IsArrivable(m + mDir, n + 1)) ||
                  (!map.IsArrivable(m, n - 1) && map.IsArrivable(m + mDir, n - 1));
        }

        return cornerBlock
            ? (!map.IsArrivable(m + 1, n - nDir) && map.IsArrivable(m + 1, n)) ||
              (!map.IsArrivable(m - 1, n - nDir) && map.IsArrivable(m - 1, n))
            : (!map.IsArrivable(m + 1, n) && map.IsArrivable(m + 1, n + nDir)) ||
              (!map.IsArrivable(m - 1, n) && map.IsArrivable(m - 1, n + nDir));
    }

    private static int Stop(MapData map, int m, int n, int mDir, int nDir, bool cornerBlock, int next)
    {
        if (!map.IsArrivable(m, n))
        {
            return -1;
        }

        if (IsJumpPoint(map, m, n, mDir, nDir, cornerBlock))
        {
            return 1;
        }

        if (next == FAR)
        {
            return FAR;
        }

        var stop = next > 0 ? next + 1 : next - 1;
        return Math.Abs(stop) > CAP ? FAR : stop;
    }
}
