using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.Map.Route;

/// <summary>
/// Base of the grid searches. It owns what A* and jump-point search share: one node per cell for
/// the current search, the open and closed sets, and picking the best open node.
/// </summary>
[LuaCallable]
public abstract class BaseRoute
{
    /// <summary>Expansions one search may make before it gives up.</summary>
    internal const int MAX_SEARCH_COUNT = 10001;

    internal const string SEARCH_LIMIT_LOG = "循环次数已达上限";

    // Cells of the map and the ring just outside it sit in a flat table reused by every search;
    // the rare node further out (a start given outside the map) goes to a small side table.
    private Location?[] mNodes = [];
    private int mTableWidth;
    private int mTableHeight;
    private readonly Dictionary<(int, int), Location> mFarNodes = [];
    private int mSearchId;

    internal readonly LocationSet openSet = new(ordered: true);
    internal readonly LocationMarks closeSet = new();

    /// <summary>
    /// The search gave up. On large maps this is an everyday outcome, so the line carries no
    /// stack trace: capturing one would cost more than the search.
    /// </summary>
    private protected static void LogSearchLimit() => Log.Write(LogLevel.Error, SEARCH_LIMIT_LOG, string.Empty);

    public abstract Location? Route(MapData mapData, Location start, Location end, bool allowSlash, bool cornerBlock);

    /// <summary>The cell's node for the current search, made fresh on first use.</summary>
    public Location GetLocation(int m, int n)
    {
        var tm = m + 1;
        var tn = n + 1;
        Location node;
        if ((uint)tm < (uint)mTableWidth && (uint)tn < (uint)mTableHeight)
        {
            ref var entry = ref mNodes[(tn * mTableWidth) + tm];
            node = entry ??= new Location(m, n);
        }
        else if (!mFarNodes.TryGetValue((m, n), out node!))
        {
            node = new Location(m, n);
            mFarNodes.Add((m, n), node);
        }

        if (node.searchId != mSearchId)
        {
            node.Reset(mSearchId);
        }

        return node;
    }

    /// <summary>
    /// The open node with the lowest f; among equal f the first in the open set's iteration order.
    /// </summary>
    public virtual Location? GetBestLocation() => openSet.Best;

    /// <summary>Empties the node table and both sets for a new search on this map.</summary>
    private protected void BeginSearch(MapData mapData)
    {
        var width = mapData.gridWidth + 2;
        var height = mapData.gridHeight + 2;
        if (width != mTableWidth || height != mTableHeight)
        {
            // Made all at once in row order, so cells that are near on the map are near in
            // memory too.
            mNodes = new Location?[width * height];
            for (var i = 0; i < mNodes.Length; i++)
            {
                mNodes[i] = new Location((i % width) - 1, (i / width) - 1);
            }

            mTableWidth = width;
            mTableHeight = height;
        }

        if (mFarNodes.Count > 1024)
        {
            mFarNodes.Clear();
        }

        // Nodes are reset lazily: a node whose search id is older is fresh for this search.
        mSearchId++;
        openSet.Clear();
        closeSet.Clear();
    }

}
