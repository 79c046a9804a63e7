namespace Kx.Map.Route;

/// <summary>
/// For every free cell and diagonal direction, what a diagonal walk needs to know there apart
/// from the end: how near the closest jump point of its two side walks is (0 when the cell has a
/// forced neighbour itself), and, without corner cutting, whether the next diagonal step is
/// closed. With it a diagonal step away from the end's row and column is one lookup. Built from
/// the straight stop tables of the same grid and corner mode.
/// </summary>
internal sealed class DiagonalJumps
{
    /// <summary>No side jump point the walk could count.</summary>
    public const int NONE = 0x3FFF;

    /// <summary>Set when the next diagonal step would cut a corner.</summary>
    public const int CLOSED = 0x4000;

    // Per direction, index (mDir > 0 ? 0 : 1) + (nDir > 0 ? 0 : 2).
    private readonly short[][] mCells = [[], [], [], []];
    private int mWidth;

    public static int Direction(int mDir, int nDir) => (mDir > 0 ? 0 : 1) + (nDir > 0 ? 0 : 2);

    /// <summary>The entry of a free in-map cell for a diagonal direction.</summary>
    public int At(int direction, int m, int n) => mCells[direction][(n * mWidth) + m];

    public void Build(MapData map, StraightJumps straight, bool cornerBlock)
    {
        int w = map.gridWidth, h = map.gridHeight;
        mWidth = w;
        for (var d = 0; d < 4; d++)
        {
            if (mCells[d].Length != w * h)
            {
                mCells[d] = new short[w * h];
            }

            int mDir = (d & 1) == 0 ? 1 : -1, nDir = (d & 2) == 0 ? 1 : -1;
            var cells = mCells[d];
            for (var n = 0; n < h; n++)
            {
                for (var m = 0; m < w; m++)
                {
                    cells[(n * w) + m] = (short)Entry(map, straight, m, n, mDir, nDir, cornerBlock);
                }
            }
        }
    }

    private static int Entry(MapData map, StraightJumps straight, int m, int n, int mDir, int nDir, bool cornerBlock)
    {
        var closed = cornerBlock && !(map.IsArrivable(m + mDir, n) && map.IsArrivable(m, n + nDir)) ? CLOSED : 0;
        var forced = !cornerBlock &&
            ((map.IsArrivable(m + mDir, n - nDir) && !map.IsArrivable(m, n - nDir)) ||
             (map.IsArrivable(m - mDir, n + nDir) && !map.IsArrivable(m - mDir, n)));
        if (forced)
        {
            return closed;
        }

        var reach = Math.Min(SideStop(map, straight, m + mDir, n, mDir, 0), SideStop(map, straight, m, n + nDir, 0, nDir));
        return closed | reach;
    }

    /// <summary>Cells a side walk starting at (m, n) takes to its jump point; NONE when it meets none.</summary>
    private static int SideStop(MapData map, StraightJumps straight, int m, int n, int mDir, int nDir)
    {
        if (!map.IsArrivable(m, n))
        {
            return NONE;
        }

        var stop = straight.StopAt(m, n, mDir, nDir);
        return stop > 0 ? Math.Min(stop, NONE) : NONE;
    }
}
