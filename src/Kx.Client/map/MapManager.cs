using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kx.DataStruct;
using Kx.Engine.Diagnostics;
using Kx.Lua;
using Kx.Map.Route;

namespace Kx.Map;

/// <summary>
/// The scripts' entry to the map: loads a map's walkability grid from the content, keeps the
/// movable blocks scripts send, and answers route requests with waypoint bytes. Positions are in
/// cell units, x along columns and y along rows.
/// </summary>
/// <remarks>
/// Route result, little-endian: a 16-bit count c (0 = no route, otherwise c - 1 waypoints follow),
/// then per waypoint its 16-bit column and row. The walker goes through the waypoints in order and
/// then to the target position. Routes are never cut: one with more than the 255 waypoints the
/// 1024-byte scratch buffer holds is written into a larger pooled buffer, which then stays the
/// scratch buffer. The count always fits, since a search returns at most a few more nodes than
/// its expansion limit.
/// </remarks>
[LuaCallable]
public class MapManager : SingletonMono<MapManager>
{
    public const int ROUTE_VERSION = 1;
    public const int MAP_ANALYSIS_VERSION = 1;

    public const int STAGE_LOADING = 0;
    public const int STAGE_LOADED = 99;
    public const int STAGE_FAILED = 1;

    private const int ROUTE_BUFFER_SIZE = 1024;

    private StreamBuffer streamBuffer = null!;
    private byte[] emptyRouteBytes = null!;
    private byte[] lineRouteBytes = null!;
    private MapData mapData = null!;
    private int mapStage;
    private AStarRoute astarRoute = null!;
    private JPSRoute jpsRoute = null!;
    private LineRoute lineRoute = null!;

    // Scratch for one route request, so a warm request allocates only the array it returns.
    private readonly Location mStart = new();
    private readonly Location mEnd = new();
    private readonly List<Location> mKept = [];

    /// <summary>The current map; scripts read it, the manager alone loads it.</summary>
    public MapData MapData => mapData;

    /// <summary>
    /// Reads a map file by its content path and hands over its bytes, or none when it cannot be
    /// read: the content bundles, or a stand-in in tests.
    /// </summary>
    internal Func<string, Action<byte[]?>, IEnumerator> mapFileSource = MapFileSources.FromAssetBundles;

    public void LoadMap(int mapCode)
    {
        mapStage = STAGE_LOADING;
        mapData.Clear();
        StartRoutine(LoadRoutine(mapCode));
    }

    public int GetMapStage() => mapStage;

    public void SetMutableBlock(byte[] bytes) => mapData.SetMutableBlock(bytes);

    public void ClearMutableBlock() => mapData.ClearMutableBlock();

    public void SetJPSJumpCache(bool isCache) => jpsRoute.jumpCache = isCache;

    public void SetJPSJumpPretreatment(bool isPretreatment) => jpsRoute.jumpPretreatment = isPretreatment;

    public static int ConvertPVal2LVal(float value) => (int)MathF.Floor(value);

    public int SupportMapAnalysisVersion() => MAP_ANALYSIS_VERSION;

    public int SupportRouteVersion() => ROUTE_VERSION;

    /// <summary>
    /// A route from (fX, fY) to (tX, tY). routeAlgorithm 1 is A*, anything else jump-point
    /// search; without diagonal steps it is always A*. The two fixed results (no route, walk
    /// straight) are shared arrays the caller must not change.
    /// </summary>
    public byte[] Route(float fX, float fY, float tX, float tY, float limitDistanceSQ, bool allowSlash, bool cornerBlock, int routeAlgorithm)
    {
        int width = mapData.width, height = mapData.height;
        // Written so that a NaN target counts as outside.
        if (!(tX >= 0 && tY >= 0 && tX < width && tY < height))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"寻路目标再地图外 tX:{tX} tY:{tY} width:{width} height:{height}"));
            return emptyRouteBytes;
        }

        var endM = ConvertPVal2LVal(tX);
        var endN = ConvertPVal2LVal(tY);
        if (mapData.IsBlock(endM, endN))
        {
            return emptyRouteBytes;
        }

        if (!allowSlash)
        {
            routeAlgorithm = 1;
        }
        else if (((tX - fX) * (tX - fX)) + ((tY - fY) * (tY - fY)) < limitDistanceSQ && lineRoute.Check(mapData, fX, fY, tX, tY))
        {
            return lineRouteBytes;
        }

        mStart.m = ConvertPVal2LVal(fX);
        mStart.n = ConvertPVal2LVal(fY);
        mEnd.m = endM;
        mEnd.n = endN;
        BaseRoute finder = routeAlgorithm == 1 ? astarRoute : jpsRoute;
        var last = finder.Route(mapData, mStart, mEnd, allowSlash, cornerBlock);
        if (last == null)
        {
            Log.Error("寻路异常失败");
            return emptyRouteBytes;
        }

        return BuildResult(last, routeAlgorithm == 1);
    }

    protected override void Init()
    {
        streamBuffer = StreamBufferPool.GetStream(ROUTE_BUFFER_SIZE, true, true);
        emptyRouteBytes = new byte[2];
        lineRouteBytes = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(emptyRouteBytes, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(lineRouteBytes, 1);
        mapData = new MapData();
        astarRoute = new AStarRoute();
        jpsRoute = new JPSRoute();
        lineRoute = new LineRoute();
    }

    protected override void OnDestroy()
    {
        StreamBufferPool.RecycleStream(streamBuffer);
        base.OnDestroy();
    }

    private IEnumerator LoadRoutine(int mapCode)
    {
        var path = MapFile.ContentPath(mapCode);
        byte[]? bytes = null;
        yield return mapFileSource(path, loaded => bytes = loaded);

        mapStage = STAGE_LOADED;
        if (bytes == null)
        {
            Log.Error("MapManager:LoadMap no map file at " + path);
            mapStage = STAGE_FAILED;
        }
        else if (!mapData.Init(mapCode, bytes))
        {
            mapStage = STAGE_FAILED;
        }
    }

    /// <summary>
    /// Turns a search's last node into waypoints: A* routes keep only the cells where the
    /// direction changes, jump-point routes every node; the first and last legs are dropped or
    /// shortened when the walker can take them straight from its actual position.
    /// </summary>
    private byte[] BuildResult(Location last, bool turningPointsOnly)
    {
        var kept = mKept;
        kept.Clear();
        int lastDm = 0, lastDn = 0;
        for (var node = last; node != null; node = node.parent)
        {
            var parent = node.parent;
            if (parent == null || !turningPointsOnly)
            {
                kept.Add(node);
                continue;
            }

            var dm = Math.Sign(node.m - parent.m);
            var dn = Math.Sign(node.n - parent.n);
            if (dm != lastDm || dn != lastDn)
            {
                kept.Add(node);
                lastDm = dm;
                lastDn = dn;
            }
        }

        if (kept.Count == 0)
        {
            return emptyRouteBytes;
        }

        if (kept.Count == 1)
        {
            return lineRouteBytes;
        }

        kept.Reverse();
        var buffer = ScratchFor(kept.Count);
        var written = 0;
        for (var i = 0; i < kept.Count; i++)
        {
            var node = kept[i];
            if (i == 0 || i == kept.Count - 1)
            {
                var toward = kept[i == 0 ? 1 : kept.Count - 2];
                if (!EndWaypoint(node, toward, out var m, out var n))
                {
                    continue;
                }

                Write(buffer, written++, m, n);
            }
            else
            {
                Write(buffer, written++, node.m, node.n);
            }
        }

        BinaryPrimitives.WriteUInt16LittleEndian(buffer, (ushort)(written + 1));
        return buffer.AsSpan(0, 2 + (4 * written)).ToArray();
    }

    /// <summary>
    /// What stands for a route's first or last node, seen from its neighbour on the route: nothing
    /// when the leg is straight or a single diagonal step the walker can take from where it
    /// stands, the first diagonal step when that is free, otherwise the node's own cell.
    /// </summary>
    private bool EndWaypoint(Location node, Location toward, out int m, out int n)
    {
        m = node.m;
        n = node.n;
        if (node.m == toward.m || node.n == toward.n)
        {
            return false;
        }

        var dx = Math.Sign(toward.m - node.m);
        var dy = Math.Sign(toward.n - node.n);
        if (mapData.IsArrivable(node.m + dx, node.n) && mapData.IsArrivable(node.m, node.n + dy))
        {
            if (Math.Abs(toward.m - node.m) == 1)
            {
                return false;
            }

            m = node.m + dx;
            n = node.n + dy;
        }

        return true;
    }

    private byte[] ScratchFor(int waypoints)
    {
        var needed = 2 + (4 * waypoints);
        if (needed > streamBuffer.size)
        {
            StreamBufferPool.RecycleStream(streamBuffer);
            streamBuffer = StreamBufferPool.GetStream((int)BitOperations.RoundUpToPowerOf2((uint)needed), true, true);
        }

        return streamBuffer.GetBuffer();
    }

    private static void Write(byte[] buffer, int index, int m, int n)
    {
        var offset = 2 + (4 * index);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(offset), (ushort)m);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(offset + 2), (ushort)n);
    }
}
