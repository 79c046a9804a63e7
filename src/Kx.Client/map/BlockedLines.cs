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
    // where the walk ends only because its next step would cut a corner. A word is worked out
    // the first time a walk reads it after the grid changed (one bit per word says it is
    // current), so a movable-block change costs no more than the words the next routes read.
    private ulong[] mDiagonalStops = [];
    private ulong[] mDiagonalCuts = [];
    private ulong[] mDiagonalCurrent = [];
    private int mDiagonalStride;
    private int mDiagonalLines;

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
        mDiagonalStride = mRowStride;
        mDiagonalLines = Math.Max(width + height - 1, 0);
        var words = 8 * mDiagonalLines * mDiagonalStride;
        Resize(ref mDiagonalStops, words);
        Resize(ref mDiagonalCuts, words / 2);
        Resize(ref mDiagonalCurrent, (words + 63) >> 6);
        mDiagonalCurrent.AsSpan().Clear();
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
        var variant = DiagonalVariant(mDir, nDir, cornerBlock);
        var line = DiagonalLine(m, n, mDir, nDir);
        var first = ((variant * mDiagonalLines) + line) * mDiagonalStride;
        var w = m >> 6;
        int at;
        if (mDir > 0)
        {
            var bits = DiagonalWord(variant, line, first, w) & (ulong.MaxValue << m);
            while (bits == 0 && ++w < mDiagonalStride)
            {
                bits = DiagonalWord(variant, line, first, w);
            }

            at = bits == 0 ? mDiagonalStride << 6 : (w << 6) + BitOperations.TrailingZeroCount(bits);
        }
        else
        {
            var bits = DiagonalWord(variant, line, first, w) & (ulong.MaxValue >> (63 - (m & 63)));
            while (bits == 0 && --w >= 0)
            {
                bits = DiagonalWord(variant, line, first, w);
            }

            at = bits == 0 ? -1 : (w << 6) + 63 - BitOperations.LeadingZeroCount(bits);
        }

        var k = mDir > 0 ? at - m + 1 : m - at + 1;
        return cornerBlock && (uint)at < (uint)mWidth && (mDiagonalCuts[first - (4 * mDiagonalLines * mDiagonalStride) + (at >> 6)] & (1UL << at)) != 0 ? -k : k;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong DiagonalWord(int variant, int line, int first, int w)
    {
        var index = first + w;
        if ((mDiagonalCurrent[index >> 6] & (1UL << index)) == 0)
        {
            BuildDiagonalWord(variant, line, w, index);
        }

        return mDiagonalStops[index];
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

    /// <summary>Works out word w of a diagonal line of one variant, and marks it current.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void BuildDiagonalWord(int variant, int line, int w, int index)
    {
        int mDir = (variant & 1) == 0 ? 1 : -1, nDir = (variant & 2) == 0 ? 1 : -1;
        var cornerBlock = variant >= 4;

        // On the line, n = m - offset along m - n, offset - m along m + n.
        var along = mDir == nDir;
        var offset = along ? line - mHeight + 1 : line;
        var from = Math.Max(w << 6, along ? offset : offset - mHeight + 1);
        var to = Math.Min(Math.Min((w << 6) + 63, mWidth - 1), along ? offset + mHeight - 1 : offset);
        ulong stops = ulong.MaxValue, cuts = 0;
        for (var m = from; m <= to; m++)
        {
            switch (DiagonalStopAt(m, along ? m - offset : offset - m, mDir, nDir, cornerBlock))
            {
                case DiagonalStopKind.None:
                    stops &= ~(1UL << m);
                    break;
                case DiagonalStopKind.Cut:
                    cuts |= 1UL << m;
                    break;
            }
        }

        mDiagonalStops[index] = stops;
        if (cornerBlock)
        {
            mDiagonalCuts[index - (4 * mDiagonalLines * mDiagonalStride)] = cuts;
        }

        mDiagonalCurrent[index >> 6] |= 1UL << index;
    }

    private enum DiagonalStopKind
    {
        None,
        Stop,
        Cut,
    }

    private DiagonalStopKind DiagonalStopAt(int m, int n, int mDir, int nDir, bool cornerBlock)
    {
        if (IsBlocked(m, n))
        {
            return DiagonalStopKind.Stop;
        }

        if (SideJump(m + mDir, n, mDir, 0, cornerBlock) || SideJump(m, n + nDir, 0, nDir, cornerBlock))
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

    /// <summary>Whether a straight walk from (m, n) first stops at a jump point rather than a blocked cell.</summary>
    private bool SideJump(int m, int n, int mDir, int nDir, bool cornerBlock)
    {
        if ((uint)m >= (uint)mWidth || (uint)n >= (uint)mHeight)
        {
            return false;
        }

        FirstStop(m, n, mDir, nDir, cornerBlock, out var blocked);
        return !blocked;
    }

    private bool IsBlocked(int m, int n) =>
        (uint)m >= (uint)mWidth || (uint)n >= (uint)mHeight || (mRows[((n + 1) * mRowStride) + (m >> 6)] & (1UL << m)) != 0;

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
