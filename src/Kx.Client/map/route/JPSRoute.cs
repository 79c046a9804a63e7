using System.Runtime.CompilerServices;
using Kx.Lua;

namespace Kx.Map.Route;

/// <summary>
/// Jump-point search: from each expanded node it walks straight or diagonally until a cell where
/// the route may have to turn (a jump point), so only those cells enter the open set. Diagonal
/// steps are always allowed. Jump results can be kept per cell and direction in jump caches.
/// </summary>
[LuaCallable]
public partial class JPSRoute : BaseRoute
{
    public const int MAX_DEPTH = 128;
    public const int UNSET_VALUE = -32768;
    public const int END_VALUE = 32767;

    public bool jumpCache;

    /// <summary>Settable by scripts; the search does not read it.</summary>
    public bool jumpPretreatment;

    private const int SLOTS = 8;

    // Eight slots per map cell and mode, in one flat array per mode. They describe the grid they
    // were computed on, so they are reset whenever that grid changes (another map, other movable
    // blocks); otherwise a cached jump could lead through a wall that was not there.
    private int[] mCornerBlockCaches = [];
    private int[] mCaches = [];
    private MapData? mCacheMap;
    private int mCacheVersion;
    private int mCacheWidth;
    private int mCacheHeight;

    private readonly List<Location> mNeighbors = new(8);
    private readonly (int M, int N)[] mNeighborCells = new (int, int)[8];

    [LuaCallable]
    public JPSRoute()
    {
    }

    public override Location? Route(MapData mapData, Location start, Location end, bool allowSlash, bool cornerBlock)
    {
        BeginSearch(mapData);
        if (jumpCache)
        {
            PrepareCaches(mapData);
        }

        var first = GetLocation(start.m, start.n);
        first.g = 0;
        first.h = CalcH(first, end);
        first.f = first.h;
        openSet.Add(first);

        Location? last = null;
        Location? endAdded = null;
        for (var i = 0; i < MAX_SEARCH_COUNT; i++)
        {
            if (openSet.Count == 0)
            {
                return last;
            }

            var current = GetBestLocation()!;
            if (current.m == end.m && current.n == end.n)
            {
                return current;
            }

            openSet.Remove(current);
            closeSet.Add(current);
            last = current;
            endAdded = Expand(current, end, cornerBlock, mapData);
        }

        LogSearchLimit();
        return endAdded ?? last;
    }

    /// <summary>Expands a node; returns the end node when this expansion opened it.</summary>
    private Location? Expand(Location current, Location end, bool cornerBlock, MapData mapData)
    {
        var count = CollectNeighbors(current, cornerBlock, mapData);
        for (var i = 0; i < count; i++)
        {
            var (nm, nn) = mNeighborCells[i];
            var jump = JumpFrom(current, nm, nn, end, cornerBlock, mapData);
            if (jump == null || closeSet.Contains(jump))
            {
                continue;
            }

            if (openSet.Contains(jump))
            {
                var g = CalcG(current, jump);
                if (g < jump.g)
                {
                    jump.parent = current;
                    jump.g = g;
                    jump.f = g + jump.h;
                    openSet.Lowered(jump);
                }
            }
            else
            {
                jump.parent = current;
                jump.g = CalcG(current, jump);
                jump.h = CalcH(jump, end);
                jump.f = jump.g + jump.h;
                openSet.Add(jump);
                if (jump.m == end.m && jump.n == end.n)
                {
                    return jump;
                }
            }
        }

        return null;
    }

    public int CalcG(Location parent, Location location)
    {
        var a = Math.Abs(location.m - parent.m);
        var b = Math.Abs(location.n - parent.n);
        return parent.g + (14 * Math.Min(a, b)) + (10 * Math.Abs(a - b));
    }

    public int CalcH(Location location, Location end)
    {
        var a = Math.Abs(end.m - location.m);
        var b = Math.Abs(end.n - location.n);
        return (15 * Math.Min(a, b)) + (11 * Math.Abs(a - b));
    }

    /// <summary>
    /// The cells worth jumping towards from a node, pruned by the direction it was reached in.
    /// The list is reused by the next call. Diagonal steps are always considered, whatever
    /// <paramref name="allowSlash"/> says.
    /// </summary>
    public List<Location> GetNeighbors(Location location, bool allowSlash, bool cornerBlock, MapData mapData)
    {
        var count = CollectNeighbors(location, cornerBlock, mapData);
        mNeighbors.Clear();
        for (var i = 0; i < count; i++)
        {
            mNeighbors.Add(GetLocation(mNeighborCells[i].M, mNeighborCells[i].N));
        }

        return mNeighbors;
    }

    private int CollectNeighbors(Location location, bool cornerBlock, MapData mapData)
    {
        var list = new NeighborList(mNeighborCells);
        int m = location.m, n = location.n;
        var parent = location.parent;
        if (parent == null)
        {
            for (var i = -1; i <= 1; i++)
            {
                for (var j = -1; j <= 1; j++)
                {
                    if (i == 0 && j == 0)
                    {
                        continue;
                    }

                    if (cornerBlock && i != 0 && j != 0 &&
                        !(mapData.IsArrivable(m + i, n) && mapData.IsArrivable(m, n + j)))
                    {
                        continue;
                    }

                    AddIfArrivable(ref list, m + i, n + j, mapData);
                }
            }

            return list.Count;
        }

        var dm = Math.Sign(m - parent.m);
        var dn = Math.Sign(n - parent.n);
        if (dm != 0 && dn != 0)
        {
            var e = mapData.IsArrivable(m, n + dn);
            var f = mapData.IsArrivable(m + dm, n);
            var g = mapData.IsArrivable(m - dm, n);
            var h = mapData.IsArrivable(m, n - dn);
            if (e)
            {
                list.Add((m, n + dn));
            }

            if (f)
            {
                list.Add((m + dm, n));
            }

            if (cornerBlock)
            {
                if (e && f)
                {
                    AddIfArrivable(ref list, m + dm, n + dn, mapData);
                }
            }
            else
            {
                if (e || f)
                {
                    AddIfArrivable(ref list, m + dm, n + dn, mapData);
                }

                if (e && !g)
                {
                    AddIfArrivable(ref list, m - dm, n + dn, mapData);
                }

                if (f && !h)
                {
                    AddIfArrivable(ref list, m + dm, n - dn, mapData);
                }
            }
        }
        else if (dm != 0)
        {
            if (cornerBlock)
            {
                AddIfArrivable(ref list, m + dm, n, mapData);
                if (!mapData.IsArrivable(m - dm, n + 1))
                {
                    AddIfArrivable(ref list, m, n + 1, mapData);
                    AddDiagonalIfOpen(ref list, m, n, dm, 1, mapData);
                }

                if (!mapData.IsArrivable(m - dm, n - 1))
                {
                    AddIfArrivable(ref list, m, n - 1, mapData);
                    AddDiagonalIfOpen(ref list, m, n, dm, -1, mapData);
                }
            }
            else
            {
                if (!mapData.IsArrivable(m + dm, n))
                {
                    return list.Count;
                }

                list.Add((m + dm, n));
                if (!mapData.IsArrivable(m, n + 1))
                {
                    AddIfArrivable(ref list, m + dm, n + 1, mapData);
                }

                if (!mapData.IsArrivable(m, n - 1))
                {
                    AddIfArrivable(ref list, m + dm, n - 1, mapData);
                }
            }
        }
        else
        {
            if (cornerBlock)
            {
                AddIfArrivable(ref list, m, n + dn, mapData);
                if (!mapData.IsArrivable(m + 1, n - dn))
                {
                    AddIfArrivable(ref list, m + 1, n, mapData);
                    AddDiagonalIfOpen(ref list, m, n, 1, dn, mapData);
                }

                if (!mapData.IsArrivable(m - 1, n - dn))
                {
                    AddIfArrivable(ref list, m - 1, n, mapData);
                    AddDiagonalIfOpen(ref list, m, n, -1, dn, mapData);
                }
            }
            else
            {
                if (!mapData.IsArrivable(m, n + dn))
                {
                    return list.Count;
                }

                list.Add((m, n + dn));
                if (!mapData.IsArrivable(m + 1, n))
                {
                    AddIfArrivable(ref list, m + 1, n + dn, mapData);
                }

                if (!mapData.IsArrivable(m - 1, n))
                {
                    AddIfArrivable(ref list, m - 1, n + dn, mapData);
                }
            }
        }

        return list.Count;
    }

    /// <summary>
    /// Walks from cell (m, n), <paramref name="step"/> steps away from the node being expanded,
    /// in direction (mDir, nDir), looking at most <paramref name="depth"/> cells. Returns the
    /// step count of the jump point found (with its node), <see cref="END_VALUE"/> at the end
    /// cell, and 1 - s when the walk met a blocked cell at step s. A walk that runs out of depth
    /// stops at the free cell after its last one as a jump point, so the search goes on from
    /// there: the depth bounds one step's cost, not how far a route can reach.
    /// </summary>
    public int Jump(int m, int n, int mDir, int nDir, int depth, int step, Location end, bool cornerBlock, MapData mapData, out Location? location)
    {
        var endDependent = false;
        var result = Walk(m, n, Math.Sign(mDir), Math.Sign(nDir), depth, step, end.m, end.n, cornerBlock, mapData, ref endDependent, out var jm, out var jn);
        location = result >= 1 ? GetLocation(jm, jn) : null;
        return result;
    }

    /// <summary>
    /// The node to open when jumping from <paramref name="location"/> towards
    /// <paramref name="neighbor"/>, or none when that direction leads nowhere.
    /// </summary>
    public Location? GetJumpLocation(Location location, Location neighbor, Location end, bool cornerBlock, MapData mapData) =>
        JumpFrom(location, neighbor.m, neighbor.n, end, cornerBlock, mapData);

    private Location? JumpFrom(Location location, int nm, int nn, Location end, bool cornerBlock, MapData mapData)
    {
        if (jumpCache)
        {
            return CachedJumpFrom(location, nm, nn, end, cornerBlock, mapData);
        }

        // Straight walks are short scans, made here; diagonal walks get a call of their own.
        int mDir = nm - location.m, nDir = nn - location.n;
        int result, jm, jn;
        if (mDir == 0 || nDir == 0)
        {
            result = WalkStraight(nm, nn, mDir, nDir, MAX_DEPTH, 1, end.m, end.n, cornerBlock, mapData, out jm, out jn);
        }
        else
        {
            var endDependent = false;
            result = Walk(nm, nn, mDir, nDir, MAX_DEPTH, 1, end.m, end.n, cornerBlock, mapData, ref endDependent, out jm, out jn);
        }

        return result >= 1 ? GetLocation(jm, jn) : null;
    }

    private Location? CachedJumpFrom(Location location, int nm, int nn, Location end, bool cornerBlock, MapData mapData)
    {
        var mDir = nm - location.m;
        var nDir = nn - location.n;
        var slot = CacheSlot(location.m, location.n, mDir, nDir);
        var caches = cornerBlock ? mCornerBlockCaches : mCaches;
        var value = slot >= 0 ? caches[slot] : UNSET_VALUE;
        if (value != UNSET_VALUE)
        {
            return GetJumpCacheLocation(location, mDir, nDir, value, end, cornerBlock, mapData);
        }

        var endDependent = false;
        var result = Walk(nm, nn, mDir, nDir, MAX_DEPTH, 1, end.m, end.n, cornerBlock, mapData, ref endDependent, out var jm, out var jn);
        if (slot >= 0 && result != END_VALUE && !endDependent)
        {
            caches[slot] = result;
        }

        return result >= 1 ? GetLocation(jm, jn) : null;
    }

    /// <summary>
    /// The cache record of a cell for the given mode; none for a cell outside the map (its jumps
    /// are not cached) or while caching has not been used on the current grid.
    /// </summary>
    public JumpCache? GetJumpCache(int m, int n, bool cornerBlock)
    {
        var slot = CacheSlot(m, n, 1, 1);
        return slot < 0 ? null : new JumpCache(m, n, cornerBlock ? mCornerBlockCaches : mCaches, slot - JumpCache.Slot(1, 1));
    }

    /// <summary>
    /// Where a cached jump result leads for this search's end. Cached results never depend on an
    /// end, so when the end lies in the jump's direction within the free run the cache vouches
    /// for, the walk is finished here exactly as an uncached jump would finish it: at the end
    /// itself, or, on a diagonal, at the cell from which the end lies straight ahead when that
    /// cell is a jump point for this end.
    /// </summary>
    public Location? GetJumpCacheLocation(Location location, int mDir, int nDir, int value, Location end, bool cornerBlock, MapData mapData)
    {
        var dm = end.m - location.m;
        var dn = end.n - location.n;
        if (Math.Sign(dm) == mDir && Math.Sign(dn) == nDir)
        {
            var a = Math.Abs(dm);
            var b = Math.Abs(dn);
            var straight = mDir == 0 || nDir == 0;
            var d = straight ? Math.Max(a, b) : Math.Min(a, b);
            var freeRun = value > 0 ? value : value < 0 ? -value : MAX_DEPTH;
            if (d <= freeRun)
            {
                int cm = location.m + (d * mDir), cn = location.n + (d * nDir);
                if (straight || a == b)
                {
                    return GetLocation(cm, cn);
                }

                var endDependent = false;
                if (d < value || value <= 0)
                {
                    if (SideJumps(cm, cn, mDir, nDir, MAX_DEPTH - d, d, end.m, end.n, cornerBlock, mapData, ref endDependent) >= 1)
                    {
                        return GetLocation(cm, cn);
                    }
                }
            }
        }

        return value > 0 ? GetLocation(location.m + (value * mDir), location.n + (value * nDir)) : null;
    }

    public void SetJumpCache(JumpCache cache, int mDir, int nDir, int value) => cache.Set(mDir, nDir, value);

    /// <summary>Drops every cached jump; they are rebuilt on demand.</summary>
    public void ClearJumpCache()
    {
        Array.Fill(mCornerBlockCaches, UNSET_VALUE);
        Array.Fill(mCaches, UNSET_VALUE);
    }

    private int CacheSlot(int m, int n, int mDir, int nDir)
    {
        if ((uint)m >= (uint)mCacheWidth || (uint)n >= (uint)mCacheHeight)
        {
            return -1;
        }

        return (((n * mCacheWidth) + m) * SLOTS) + JumpCache.Slot(mDir, nDir);
    }

    private void PrepareCaches(MapData mapData)
    {
        if (mCacheMap == mapData && mCacheVersion == mapData.version)
        {
            return;
        }

        var size = mapData.gridWidth * mapData.gridHeight * SLOTS;
        if (mCaches.Length != size)
        {
            mCaches = new int[size];
            mCornerBlockCaches = new int[size];
        }

        ClearJumpCache();
        mCacheWidth = mapData.gridWidth;
        mCacheHeight = mapData.gridHeight;
        mCacheMap = mapData;
        mCacheVersion = mapData.version;
    }

    private static void AddIfArrivable(ref NeighborList list, int m, int n, MapData mapData)
    {
        if (mapData.IsArrivable(m, n))
        {
            list.Add((m, n));
        }
    }

    /// <summary>
    /// Without corner cutting a diagonal step needs both cells beside it free, wherever the search
    /// takes it: to a neighbour or inside a jump.
    /// </summary>
    private static void AddDiagonalIfOpen(ref NeighborList list, int m, int n, int dm, int dn, MapData mapData)
    {
        if (mapData.IsArrivable(m + dm, n) && mapData.IsArrivable(m, n + dn))
        {
            AddIfArrivable(ref list, m + dm, n + dn, mapData);
        }
    }

    /// <summary>
    /// The straight walks a diagonal walk makes from its cell at step s: along m, then, if that
    /// found nothing, along n. A result of 1 or more makes the cell a jump point; it depends on
    /// the end when only the end was found.
    /// </summary>
    private static int SideJumps(int m, int n, int mDir, int nDir, int depth, int s, int endM, int endN, bool cornerBlock, MapData mapData, ref bool endDependent) =>
        SideJumps(m, n, mDir, nDir, depth, s, endM, endN, cornerBlock, mapData, ref endDependent, out _);

    private static int SideJumps(int m, int n, int mDir, int nDir, int depth, int s, int endM, int endN, bool cornerBlock, MapData mapData, ref bool endDependent, out bool besideBlocked)
    {
        var along = SideProbe(m + mDir, n, mDir, 0, depth, s + 1, endM, endN, cornerBlock, mapData);
        besideBlocked = along < 0;
        if (along < 1)
        {
            var across = SideProbe(m, n + nDir, 0, nDir, depth, s + 1, endM, endN, cornerBlock, mapData);
            besideBlocked |= across < 0;
            along = across;
        }

        if (along == END_VALUE)
        {
            endDependent = true;
        }

        return along;
    }

    /// <summary>
    /// <see cref="WalkStraight"/> as far as a diagonal walk's side probe needs it: -1 when the first
    /// cell is blocked, 0 when the walk is blocked further on, <see cref="END_VALUE"/> at the end,
    /// otherwise <paramref name="step"/> (a jump point or the depth limit).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SideProbe(int m, int n, int mDir, int nDir, int depth, int step, int endM, int endN, bool cornerBlock, MapData mapData)
    {
        if ((uint)m >= (uint)mapData.gridWidth || (uint)n >= (uint)mapData.gridHeight)
        {
            return -1;
        }

        var kStop = mapData.lines.FirstStop(m, n, mDir, nDir, cornerBlock, out var blocked);
        var kLimit = depth + 1;
        var kEnd = int.MaxValue;
        if (nDir == 0 ? endN == n : endM == m)
        {
            var ahead = nDir == 0 ? (endM - m) * mDir : (endN - n) * nDir;
            if (ahead >= 0)
            {
                kEnd = ahead + 1;
            }
        }

        if (blocked && kStop <= kLimit && kStop <= kEnd)
        {
            return kStop == 1 ? -1 : 0;
        }

        return kEnd < kLimit && kEnd <= kStop ? END_VALUE : step;
    }

    // Kept out of the expansion so the walk loop gets the registers to itself.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static int Walk(int m, int n, int mDir, int nDir, int depth, int step, int endM, int endN, bool cornerBlock, MapData mapData, ref bool endDependent, out int jm, out int jn)
    {
        if (mDir == 0 || nDir == 0)
        {
            return WalkStraight(m, n, mDir, nDir, depth, step, endM, endN, cornerBlock, mapData, out jm, out jn);
        }

        // A walk whose side walks cannot outrun the depth skips from stop to stop; on a map wider
        // or higher than the depth the depth can cut a side walk short anywhere, so those walks
        // go cell by cell.
        int width = mapData.gridWidth, height = mapData.gridHeight;
        if ((uint)m < (uint)width && (uint)n < (uint)height &&
            (mDir > 0 ? width - m : m + 1) <= depth && (nDir > 0 ? height - n : n + 1) <= depth)
        {
            return WalkDiagonal(m, n, mDir, nDir, depth, step, endM, endN, cornerBlock, mapData, ref endDependent, out jm, out jn);
        }

        var s = step;
        for (var k = 1; ; k++, s++, m += mDir, n += nDir)
        {
            if (DiagonalStep(m, n, mDir, nDir, k, s, depth, endM, endN, cornerBlock, mapData, ref endDependent, out var result))
            {
                jm = result >= 1 ? m : 0;
                jn = result >= 1 ? n : 0;
                return result;
            }
        }
    }

    /// <summary>
    /// A diagonal walk that goes straight to the cells where it may stop: the grid's diagonal
    /// stops, and the one step each at which it reaches the end's row and column (where a side
    /// walk can find the end). Each is then checked as the cell-by-cell walk checks it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WalkDiagonal(int m, int n, int mDir, int nDir, int depth, int step, int endM, int endN, bool cornerBlock, MapData mapData, ref bool endDependent, out int jm, out int jn)
    {
        var lines = mapData.lines;
        int kRow = ((endN - n) * nDir) + 1, kColumn = ((endM - m) * mDir) + 1;
        var k = 1;
        var stop = lines.DiagonalStop(m, n, mDir, nDir, cornerBlock);
        var kStop = Math.Abs(stop);
        while (true)
        {
            var next = kStop;
            if (kRow >= k && kRow < next)
            {
                next = kRow;
            }

            if (kColumn >= k && kColumn < next)
            {
                next = kColumn;
            }

            int cm = m + ((next - 1) * mDir), cn = n + ((next - 1) * nDir);
            var s = step + next - 1;
            if (next == kStop && next != kRow && next != kColumn)
            {
                // No side walk here can meet the end, so the stop's kind decides: a blocked
                // cell, a corner the next step would cut, or a jump point.
                var jump = mapData.IsArrivable(cm, cn) && stop > 0;
                jm = jump ? cm : 0;
                jn = jump ? cn : 0;
                return jump ? s : stop < 0 ? -s : 1 - s;
            }

            if (DiagonalStep(cm, cn, mDir, nDir, next, s, depth, endM, endN, cornerBlock, mapData, ref endDependent, out var result))
            {
                jm = result >= 1 ? cm : 0;
                jn = result >= 1 ? cn : 0;
                return result;
            }

            // An end only adds reasons to stop, so a stop is never passed; were one passed, the
            // scan would go on from the next cell.
            k = next + 1;
            if (next == kStop)
            {
                int am = cm + mDir, an = cn + nDir;
                stop = (uint)am < (uint)mapData.gridWidth && (uint)an < (uint)mapData.gridHeight
                    ? lines.DiagonalStop(am, an, mDir, nDir, cornerBlock)
                    : 1;
                kStop = next + Math.Abs(stop);
            }
        }
    }

    /// <summary>
    /// Step k (step count s) of a diagonal walk, at cell (m, n): whether the walk ends there,
    /// and with what result.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool DiagonalStep(int m, int n, int mDir, int nDir, int k, int s, int depth, int endM, int endN, bool cornerBlock, MapData mapData, ref bool endDependent, out int result)
    {
        if (!mapData.IsArrivable(m, n))
        {
            result = 1 - s;
            return true;
        }

        result = s;
        if (k > depth)
        {
            return true;
        }

        if (m == endM && n == endN)
        {
            result = END_VALUE;
            return true;
        }

        var jumpPoint = !cornerBlock &&
            ((mapData.IsArrivable(m + mDir, n - nDir) && !mapData.IsArrivable(m, n - nDir)) ||
             (mapData.IsArrivable(m - mDir, n + nDir) && !mapData.IsArrivable(m - mDir, n)));
        if (jumpPoint)
        {
            return true;
        }

        if (SideJumps(m, n, mDir, nDir, depth - k, s, endM, endN, cornerBlock, mapData, ref endDependent, out var besideBlocked) >= 1)
        {
            return true;
        }

        // Both probes failed; a probe answers -1 when its first cell, the one beside the
        // diagonal step, is blocked.
        if (cornerBlock && besideBlocked)
        {
            // The next diagonal cell cannot be entered without cutting a corner: the walk is
            // blocked there just as if that cell were.
            result = -s;
            return true;
        }

        return false;
    }

    /// <summary>
    /// A straight walk answered from the grid's blocked bits: of the first stop, the depth limit and the
    /// end cell, whichever comes first decides, with a blocked cell before the depth limit before
    /// the end before a jump point when they fall on the same cell. The depth limit's cell is a
    /// jump point.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WalkStraight(int m, int n, int mDir, int nDir, int depth, int step, int endM, int endN, bool cornerBlock, MapData mapData, out int jm, out int jn)
    {
        jm = jn = 0;
        if ((uint)m >= (uint)mapData.gridWidth || (uint)n >= (uint)mapData.gridHeight)
        {
            return 1 - step;
        }

        // A blocked start cell is the scan's first stop, so it answers as a blocked run of none.
        var kLimit = depth + 1;
        var kStop = mapData.lines.FirstStop(m, n, mDir, nDir, cornerBlock, out var blocked);
        var kEnd = int.MaxValue;
        if (nDir == 0 ? endN == n : endM == m)
        {
            var ahead = nDir == 0 ? (endM - m) * mDir : (endN - n) * nDir;
            if (ahead >= 0)
            {
                kEnd = ahead + 1;
            }
        }

        var k = Math.Min(kStop, Math.Min(kLimit, kEnd));
        if (k == kStop && blocked)
        {
            return 1 - (step + k - 1);
        }

        jm = m + ((k - 1) * mDir);
        jn = n + ((k - 1) * nDir);
        return k == kEnd && k != kLimit ? END_VALUE : step + k - 1;
    }

    /// <summary>At most eight neighbour cells, gathered without allocating.</summary>
    private ref struct NeighborList((int M, int N)[] cells)
    {
        private readonly (int M, int N)[] mCells = cells;

        public int Count { get; private set; }

        public void Add((int M, int N) cell) => mCells[Count++] = cell;
    }
}
