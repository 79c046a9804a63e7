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

    // Diagonal stop bits, one block of lines per diagonal direction and corner mode (see
    // DiagonalVariant): the line of cell (m, n) is m - n + height - 1 for the directions along
    // m - n, m + n for the others, and the cell is bit m of its line; positions on a line that
    // fall outside the map are set. Without corner cutting a second set of lines marks the stops
    // where the walk ends only because its next step would cut a corner. Built at the first
    // diagonal walk after the grid changed.
    private ulong[] mDiagonalStops = [];
    private ulong[] mDiagonalCuts = [];
    private int mDiagonalStride;
    private int mDiagonalLines;
    private bool mDiagonalsCurrent;

    // Scratch for a build: per straight direction, one bit per cell (n * width + m), set where a
    // straight walk from that cell first stops at a jump point rather than a blocked cell.
    private ulong[] mSideJumps = [];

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
        mDiagonalsCurrent = false;
    }

    /// <summary>
    /// How many cells a straight walk from the in-map cell (m, n) covers up to and including its
    /// first stop, however far (the start cell is the first), and whether that stop is blocked.
    /// Straight walks and a diagonal walk's side walks scan with this; the reads skip bounds
    /// checks because the callers pass in-map cells, so every word read lies inside its line.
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
        var at = FirstSet(ref stops, stride, from, forward);
        blocked = (uint)at >= (uint)length || (Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(blockedLines), blockedLine + (at >> 6)) & (1UL << at)) != 0;
        return forward ? at - from + 1 : from - at + 1;
    }

    /// <summary>
    /// How many cells a diagonal walk from the in-map cell (m, n) covers up to and including the
    /// first cell where it may stop, whatever its end and depth: a blocked cell, a jump point
    /// (a forced neighbour, or a side walk along m or n that first stops at a jump point) or,
    /// without corner cutting, a cell whose next diagonal step would cut a corner; negative for
    /// the last kind when the cell is no jump point. A walk that can reach farther than its
    /// depth, or pass its end's row or column, must check those cells itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int DiagonalStop(int m, int n, int mDir, int nDir, bool cornerBlock)
    {
        if (!mDiagonalsCurrent)
        {
            BuildDiagonals();
        }

        var variant = DiagonalVariant(mDir, nDir, cornerBlock);
        var line = ((variant * mDiagonalLines) + DiagonalLine(m, n, mDir, nDir)) * mDiagonalStride;
        ref var stops = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(mDiagonalStops), line);
        var forward = mDir > 0;
        var at = FirstSet(ref stops, mDiagonalStride, m, forward);
        var k = forward ? at - m + 1 : m - at + 1;
        if (cornerBlock && (uint)at < (uint)mWidth &&
            (Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(mDiagonalCuts), line - (4 * mDiagonalLines * mDiagonalStride) + (at >> 6)) & (1UL << at)) != 0)
        {
            return -k;
        }

        return k;
    }

    /// <summary>
    /// The first set bit of a line at or after <paramref name="from"/> (before, going back):
    /// stride * 64 or -1 when there is none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FirstSet(ref ulong words, int stride, int from, bool forward)
    {
        var w = from >> 6;
        if (forward)
        {
            var bits = Unsafe.Add(ref words, w) & (ulong.MaxValue << from);
            while (bits == 0)
            {
                if (++w >= stride)
                {
                    return stride << 6;
                }

                bits = Unsafe.Add(ref words, w);
            }

            return (w << 6) + BitOperations.TrailingZeroCount(bits);
        }

        var below = Unsafe.Add(ref words, w) & (ulong.MaxValue >> (63 - (from & 63)));
        while (below == 0)
        {
            if (--w < 0)
            {
                return -1;
            }

            below = Unsafe.Add(ref words, w);
        }

        return (w << 6) + 63 - BitOperations.LeadingZeroCount(below);
    }

    private int DiagonalLine(int m, int n, int mDir, int nDir) => mDir == nDir ? m - n + mHeight - 1 : m + n;

    private static int DiagonalVariant(int mDir, int nDir, bool cornerBlock) => (mDir > 0 ? 0 : 1) + (nDir > 0 ? 0 : 2) + (cornerBlock ? 4 : 0);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void BuildDiagonals()
    {
        int width = mWidth, height = mHeight;
        mDiagonalStride = (width + 63) >> 6;
        mDiagonalLines = Math.Max(width + height - 1, 0);
        Resize(ref mDiagonalStops, 8 * mDiagonalLines * mDiagonalStride);
        Resize(ref mDiagonalCuts, 4 * mDiagonalLines * mDiagonalStride);
        mDiagonalStops.AsSpan().Fill(ulong.MaxValue);
        mDiagonalCuts.AsSpan().Clear();
        var cellWords = ((width * height) + 63) >> 6;
        Resize(ref mSideJumps, 4 * cellWords);
        foreach (var cornerBlock in (ReadOnlySpan<bool>)[false, true])
        {
            mSideJumps.AsSpan().Clear();
            for (var n = 0; n < height; n++)
            {
                MarkSideJumps(0, n, 1, 0, width, 0 * cellWords, cornerBlock);
                MarkSideJumps(width - 1, n, -1, 0, width, 1 * cellWords, cornerBlock);
            }

            for (var m = 0; m < width; m++)
            {
                MarkSideJumps(m, 0, 0, 1, height, 2 * cellWords, cornerBlock);
                MarkSideJumps(m, height - 1, 0, -1, height, 3 * cellWords, cornerBlock);
            }

            for (var d = 0; d < 4; d++)
            {
                int mDir = (d & 1) == 0 ? 1 : -1, nDir = (d & 2) == 0 ? 1 : -1;
                var block = DiagonalVariant(mDir, nDir, cornerBlock) * mDiagonalLines;
                int along = (mDir > 0 ? 0 : 1) * cellWords, across = (nDir > 0 ? 2 : 3) * cellWords;
                for (var n = 0; n < height; n++)
                {
                    for (var m = 0; m < width; m++)
                    {
                        var word = ((block + DiagonalLine(m, n, mDir, nDir)) * mDiagonalStride) + (m >> 6);
                        switch (DiagonalStopAt(m, n, mDir, nDir, cornerBlock, along, across))
                        {
                            case DiagonalStopKind.None:
                                mDiagonalStops[word] &= ~(1UL << m);
                                break;
                            case DiagonalStopKind.Cut:
                                mDiagonalCuts[word - (4 * mDiagonalLines * mDiagonalStride)] |= 1UL << m;
                                break;
                        }
                    }
                }
            }
        }

        mDiagonalsCurrent = true;
    }

    /// <summary>
    /// Marks, along one row or column walked from its far end back to (m, n), the cells whose
    /// straight walk in (mDir, nDir) first stops at a jump point.
    /// </summary>
    private void MarkSideJumps(int m, int n, int mDir, int nDir, int length, int offset, bool cornerBlock)
    {
        var jump = false;
        for (var k = length - 1; k >= 0; k--)
        {
            int cm = m + (k * mDir), cn = n + (k * nDir);
            if (StraightStop(cm, cn, mDir, nDir, cornerBlock))
            {
                jump = !IsBlocked(cm, cn);
            }

            if (jump)
            {
                var bit = (cn * mWidth) + cm;
                mSideJumps[offset + (bit >> 6)] |= 1UL << bit;
            }
        }
    }

    private enum DiagonalStopKind
    {
        None,
        Stop,
        Cut,
    }

    private DiagonalStopKind DiagonalStopAt(int m, int n, int mDir, int nDir, bool cornerBlock, int along, int across)
    {
        if (IsBlocked(m, n))
        {
            return DiagonalStopKind.Stop;
        }

        if (SideJump(m + mDir, n, along) || SideJump(m, n + nDir, across))
        {
            return DiagonalStopKind.Stop;
        }

        if (cornerBlock)
        {
            return IsBlocked(m + mDir, n) || IsBlocked(m, n + nDir) ? DiagonalStopKind.Cut : DiagonalStopKind.None;
        }

        var forced = (!IsBlocked(m + mDir, n - nDir) && IsBlocked(m, n - nDir)) || (!IsBlocked(m - mDir, n + nDir) && IsBlocked(m - mDir, n));
        return forced ? DiagonalStopKind.Stop : DiagonalStopKind.None;
    }

    private bool SideJump(int m, int n, int offset)
    {
        if ((uint)m >= (uint)mWidth || (uint)n >= (uint)mHeight)
        {
            return false;
        }

        var bit = (n * mWidth) + m;
        return (mSideJumps[offset + (bit >> 6)] & (1UL << bit)) != 0;
    }

    private bool IsBlocked(int m, int n) =>
        (uint)m >= (uint)mWidth || (uint)n >= (uint)mHeight || (mRows[((n + 1) * mRowStride) + (m >> 6)] & (1UL << m)) != 0;

    private bool StraightStop(int m, int n, int mDir, int nDir, bool cornerBlock) => nDir == 0
        ? (mRowStops[(Variant(mDir > 0, cornerBlock) * mHeight * mRowStride) + (n * mRowStride) + (m >> 6)] & (1UL << m)) != 0
        : (mColumnStops[(Variant(nDir > 0, cornerBlock) * mWidth * mColumnStride) + (m * mColumnStride) + (n >> 6)] & (1UL << n)) != 0;

    private static int Variant(bool forward, bool cornerBlock) => (forward ? 0 : 1) + (cornerBlock ? 2 : 0);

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
