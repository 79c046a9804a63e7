using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kx.Map;

/// <summary>
/// The blocked cells of the grid as bits, one line of 64-bit words per row and per column, and
/// beside them, per straight direction and corner mode, the cells where a straight walk stops:
/// blocked cells and jump points (a cell beside the walk blocked and the next one on that side
/// free; without corner cutting: free, and the one before it blocked). Outside the map every
/// cell is blocked. Straight jumps scan these a word at a time. Rebuilt with the grid in word
/// operations, so they are current whenever movable blocks change.
/// </summary>
internal sealed class BlockedLines
{
    // Blocked bits with an all-blocked line beyond either edge: row n is line n + 1.
    private ulong[] mRows = [];
    private ulong[] mColumns = [];

    // Stop bits, one block of lines per variant (see Variant), row n at line n of its block.
    private ulong[] mRowStops = [];
    private ulong[] mColumnStops = [];
    private int mRowStride;
    private int mColumnStride;
    private int mWidth;
    private int mHeight;

    /// <summary>Refills the lines from the combined grid (1 = blocked), row by row.</summary>
    public void Build(ReadOnlySpan<byte> blocked, int width, int height)
    {
        mWidth = width;
        mHeight = height;
        mRowStride = (width + 63) >> 6;
        mColumnStride = (height + 63) >> 6;
        Resize(ref mRows, (height + 2) * mRowStride);
        Resize(ref mColumns, (width + 2) * mColumnStride);
        mRows.AsSpan().Fill(ulong.MaxValue);
        mColumns.AsSpan().Fill(ulong.MaxValue);
        for (var n = 0; n < height; n++)
        {
            var row = (n + 1) * mRowStride;
            for (var m = 0; m < width; m++)
            {
                if (blocked[(n * width) + m] == 0)
                {
                    mRows[row + (m >> 6)] &= ~(1UL << m);
                    mColumns[((m + 1) * mColumnStride) + (n >> 6)] &= ~(1UL << n);
                }
            }
        }

        BuildStops(mRows, ref mRowStops, height, mRowStride);
        BuildStops(mColumns, ref mColumnStops, width, mColumnStride);
    }

    /// <summary>
    /// Where a straight walk from the in-map cell (m, n) first stops, looking at most
    /// <paramref name="limit"/> cells (the start cell is the first): k &gt; 0 at a jump point k cells
    /// on, -k at a blocked cell k cells on, 0 when neither comes within the limit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Stop(int m, int n, int mDir, int nDir, bool cornerBlock, int limit)
    {
        if (nDir == 0)
        {
            var forward = mDir > 0;
            return Scan(mRowStops, mRows, (Variant(forward, cornerBlock) * mHeight * mRowStride) + (n * mRowStride), (n + 1) * mRowStride, mRowStride,
                m, forward, limit, mWidth);
        }

        var down = nDir > 0;
        return Scan(mColumnStops, mColumns, (Variant(down, cornerBlock) * mWidth * mColumnStride) + (m * mColumnStride), (m + 1) * mColumnStride, mColumnStride,
            n, down, limit, mHeight);
    }

    /// <summary>
    /// How many cells a straight walk from the in-map cell (m, n) covers up to and including its
    /// first stop, however far (the start cell is the first), and whether that stop is blocked.
    /// Diagonal walks probe both sides at every step and only need this much.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int FirstStop(int m, int n, int mDir, int nDir, bool cornerBlock, out bool blocked)
    {
        ulong[] stopLines, blockedLines;
        int line, blockedLine, stride, from, length;
        bool forward;
        if (nDir == 0)
        {
            forward = mDir > 0;
            stride = mRowStride;
            line = (Variant(forward, cornerBlock) * mHeight * stride) + (n * stride);
            blockedLine = (n + 1) * stride;
            stopLines = mRowStops;
            blockedLines = mRows;
            from = m;
            length = mWidth;
        }
        else
        {
            forward = nDir > 0;
            stride = mColumnStride;
            line = (Variant(forward, cornerBlock) * mWidth * stride) + (m * stride);
            blockedLine = (m + 1) * stride;
            stopLines = mColumnStops;
            blockedLines = mColumns;
            from = n;
            length = mHeight;
        }

        ref var stops = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(stopLines), line);
        ref var cells = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(blockedLines), blockedLine);
        var w = from >> 6;
        int at;
        if (forward)
        {
            var bits = Unsafe.Add(ref stops, w) & (ulong.MaxValue << from);
            while (bits == 0)
            {
                if (++w >= stride)
                {
                    blocked = true;
                    return length - from + 1;
                }

                bits = Unsafe.Add(ref stops, w);
            }

            at = (w << 6) + BitOperations.TrailingZeroCount(bits);
            blocked = (Unsafe.Add(ref cells, w) & (1UL << at)) != 0;
            return at - from + 1;
        }

        var below = Unsafe.Add(ref stops, w) & (ulong.MaxValue >> (63 - (from & 63)));
        while (below == 0)
        {
            if (--w < 0)
            {
                blocked = true;
                return from + 2;
            }

            below = Unsafe.Add(ref stops, w);
        }

        at = (w << 6) + 63 - BitOperations.LeadingZeroCount(below);
        blocked = (Unsafe.Add(ref cells, w) & (1UL << at)) != 0;
        return from - at + 1;
    }

    private static int Variant(bool forward, bool cornerBlock) => (forward ? 0 : 1) + (cornerBlock ? 2 : 0);

    // The callers pass in-map cells, so every word read lies inside its line; the reads skip
    // bounds checks because straight scans are the search's innermost step.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Scan(ulong[] stopLines, ulong[] blockedLines, int line, int blockedLine, int stride, int from, bool forward, int limit, int length)
    {
        ref var stops = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(stopLines), line);
        ref var blocked = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(blockedLines), blockedLine);
        limit = limit < 1 ? 1 : limit > length + 2 ? length + 2 : limit;
        var w = from >> 6;
        if (forward)
        {
            var last = Math.Min(from + limit - 1, length);
            var bits = Unsafe.Add(ref stops, w) & (ulong.MaxValue << from);
            while (bits == 0)
            {
                if (++w >= stride || (w << 6) > last)
                {
                    // Position length, outside the map, is blocked.
                    return last == length && w >= stride ? -(length - from + 1) : 0;
                }

                bits = Unsafe.Add(ref stops, w);
            }

            var at = (w << 6) + BitOperations.TrailingZeroCount(bits);
            if (at > last)
            {
                return 0;
            }

            var k = at - from + 1;
            return (Unsafe.Add(ref blocked, w) & (1UL << at)) != 0 ? -k : k;
        }

        var first = Math.Max(from - limit + 1, -1);
        var below = Unsafe.Add(ref stops, w) & (ulong.MaxValue >> (63 - (from & 63)));
        while (below == 0)
        {
            if (--w < 0 || (w << 6) + 63 < first)
            {
                // Position -1, outside the map, is blocked.
                return first == -1 && w < 0 ? -(from + 2) : 0;
            }

            below = Unsafe.Add(ref stops, w);
        }

        var found = (w << 6) + 63 - BitOperations.LeadingZeroCount(below);
        if (found < first)
        {
            return 0;
        }

        var kb = from - found + 1;
        return (Unsafe.Add(ref blocked, w) & (1UL << found)) != 0 ? -kb : kb;
    }

    private static void BuildStops(ulong[] blocked, ref ulong[] stops, int lines, int stride)
    {
        var block = lines * stride;
        Resize(ref stops, 4 * block);
        for (var l = 0; l < lines; l++)
        {
            int before = l * stride, own = (l + 1) * stride, after = (l + 2) * stride;
            for (var w = 0; w < stride; w++)
            {
                var x = blocked[own + w];
                for (var v = 0; v < 4; v++)
                {
                    bool forward = (v & 1) == 0, cornerBlock = v >= 2;
                    stops[(v * block) + (l * stride) + w] =
                        x | Side(blocked, before, stride, w, forward, cornerBlock) | Side(blocked, after, stride, w, forward, cornerBlock);
                }
            }
        }
    }

    private static ulong Side(ulong[] blocked, int line, int stride, int w, bool forward, bool cornerBlock)
    {
        var x = blocked[line + w];

        // Bit p of ahead is cell p + 1 of the side line, of behind cell p - 1; past either end is blocked.
        var ahead = (x >> 1) | ((w + 1 < stride ? blocked[line + w + 1] : ulong.MaxValue) << 63);
        var behind = (x << 1) | ((w > 0 ? blocked[line + w - 1] : ulong.MaxValue) >> 63);
        var next = forward ? ahead : behind;
        var previous = forward ? behind : ahead;
        return cornerBlock ? ~x & previous : x & ~next;
    }

    private static void Resize(ref ulong[] words, int length)
    {
        if (words.Length != length)
        {
            words = new ulong[length];
        }
    }
}
