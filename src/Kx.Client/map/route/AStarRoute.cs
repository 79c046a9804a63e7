/*
 * Searches the grid from the start until the end cell is the best open node. Route repeatedly
 * moves the best node to the closed set and lets Expand price its neighbours. The result's parent
 * links lead back to the start. Nodes and sets are reused, so read a result before the same
 * instance searches again.
 */
using Kx.Lua;

namespace Kx.Map.Route;

/// <summary>
/// A* over the eight (or, without diagonal steps, four) neighbours of a cell. Going straight on
/// costs 10, a turn or the first step 11 and a diagonal step 14, so among equally long routes the
/// one with fewer turns wins.
/// </summary>
[LuaCallable]
public class AStarRoute : BaseRoute
{
    [LuaCallable]
    public AStarRoute()
    {
    }

    public override Location? Route(MapData mapData, Location start, Location end, bool allowSlash, bool cornerBlock)
    {
        BeginSearch(mapData);
        var first = GetLocation(start.m, start.n);
        first.g = 0;
        first.h = CalcH(first, end);
        first.f = first.h;
        openSet.Add(first);

        Location? last = null;
        for (var i = 0; i < MAX_SEARCH_COUNT; i++)
        {
            if (openSet.Count == 0)
            {
                // The end cannot be reached: the caller gets the cell expanded last, not null, and
                // must compare it with the end to tell.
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
            Expand(current, end, allowSlash, cornerBlock, mapData);
        }

        LogSearchLimit();
        return last;
    }

    /// <summary>
    /// From (0, 0) to (3, 4) this gives 70, the cost of seven straight steps without a turn.
    /// </summary>
    public int CalcH(Location location, Location end) =>
        10 * (Math.Abs(end.m - location.m) + Math.Abs(end.n - location.n));

    private void Expand(Location current, Location end, bool allowSlash, bool cornerBlock, MapData mapData)
    {
        int m = current.m, n = current.n;
        // The step that led here, e.g. (1, 0) from parent (2, 3) to (3, 3); only repeating it
        // costs 10.
        int pj = 0, pk = 0;
        var hasParent = current.parent != null;
        if (hasParent)
        {
            pj = m - current.parent!.m;
            pk = n - current.parent.n;
        }

        for (var j = -1; j <= 1; j++)
        {
            for (var k = -1; k <= 1; k++)
            {
                if (j == 0 && k == 0)
                {
                    continue;
                }

                var diagonal = j != 0 && k != 0;
                if (!allowSlash)
                {
                    if (diagonal)
                    {
                        continue;
                    }
                }
                else if (cornerBlock && !(mapData.IsArrivable(m + j, n) && mapData.IsArrivable(m, n + k)))
                {
                    // A diagonal step (1, 1) from (2, 2) needs both (3, 2) and (2, 3) free.
                    continue;
                }

                var stepCost = diagonal ? 14 : hasParent && j == pj && k == pk ? 10 : 11;
                var next = GetLocation(m + j, n + k);
                if (closeSet.Contains(next))
                {
                    continue;
                }

                var g = current.g + stepCost;
                if (openSet.Contains(next))
                {
                    if (g < next.g)
                    {
                        // The cell's h stays valid as the end is fixed; f must be lowered before
                        // the ordered set is told.
                        next.parent = current;
                        next.g = g;
                        next.f = g + next.h;
                        openSet.Lowered(next);
                    }
                }
                else if (mapData.IsArrivable(next.m, next.n))
                {
                    next.g = g;
                    next.h = CalcH(next, end);
                    next.parent = current;
                    next.f = next.g + next.h;
                    openSet.Add(next);
                }
                else
                {
                    // Blocked cells are closed too, so the check above skips them next time
                    // without asking the map.
                    closeSet.Add(next);
                }
            }
        }
    }
}
