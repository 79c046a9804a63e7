/*
 * Drives MapManager through loading, routing, movable blocks and Lua access, with map files served
 * from a dictionary instead of bundles. Load stores a map built from text rows, starts LoadMap and
 * ticks the engine until the stage leaves STAGE_LOADING, so a test can ask for routes right after
 * it. Route answers in bytes: a 16-bit count, then 16-bit m and n for each waypoint. A count of 0
 * means no route, 1 means walk straight, and a higher count is one more than the number of
 * waypoints, which Waypoints checks and decodes.
 */
using System.Collections;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Lua;
using Kx.Map;

namespace Kx.Client.Tests.Map;

public sealed class MapManagerTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    /// <summary>
    /// Maps a content path to the bytes served for it; a path with no entry is served as null, like
    /// a missing file.
    /// </summary>
    private readonly Dictionary<string, byte[]> mFiles = [];
    private readonly MapManager mManager;

    public MapManagerTests()
    {
        // Field initializers run before this body, so the engine host already exists when the
        // manager is fetched.
        mManager = MapManager.Instance;
        mManager.mapFileSource = ServeFile;
    }

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void A_star_chain_keeps_its_turning_point_and_drops_legs_walkable_from_the_ends()
    {
        Load(
            "....",
            "###.",
            "###.",
            "###.");
        // Only the corner (3,0) is listed; the start and the target cell are left out.
        Assert.Equal(new byte[] { 2, 0, 3, 0, 0, 0 }, mManager.Route(0.5f, 0.5f, 3.5f, 3.5f, 0, true, true, 1));
    }

    [Fact]
    public void Without_diagonal_steps_the_search_is_A_star_whatever_the_algorithm_says()
    {
        Load(
            "......",
            "......",
            "......",
            "......");
        // The target is 4 and 3 cells away, a squared distance of 25 and well under the limit of
        // 100, yet a waypoint comes back: without diagonal steps the straight answer is not used
        // here.
        var aStar = mManager.Route(0.5f, 0.5f, 4.5f, 3.5f, 100, false, false, 1);
        Assert.Equal(aStar, mManager.Route(0.5f, 0.5f, 4.5f, 3.5f, 100, false, false, 2));
        var waypoints = Waypoints(aStar);
        Assert.Single(waypoints);
        // Both L-shaped ways cost 7 steps, so either corner is correct.
        Assert.True(waypoints[0] is (4, 0) or (0, 3));
    }

    [Fact]
    public void Targets_outside_the_map_or_on_a_block_get_the_empty_result()
    {
        Load("..#", "...");
        var lines = new List<(LogLevel, string)>();
        void Listen(LogLevel level, string message, string _) => lines.Add((level, message));
        Log.MessageLogged += Listen;
        try
        {
            // On a map 3 wide, x = 3 is already outside. NaN counts as outside too, while (2,0) is
            // inside but blocked, so only the first two calls log the message counted below.
            Assert.Equal(new byte[] { 0, 0 }, mManager.Route(0.5f, 0.5f, 3f, 1f, 0, true, false, 2));
            Assert.Equal(new byte[] { 0, 0 }, mManager.Route(0.5f, 0.5f, float.NaN, 1f, 0, true, false, 2));
            Assert.Equal(new byte[] { 0, 0 }, mManager.Route(0.5f, 0.5f, 2.5f, 0.5f, 0, true, false, 2));
        }
        finally
        {
            Log.MessageLogged -= Listen;
        }

        Assert.Contains((LogLevel.Info, "寻路目标再地图外 tX:3 tY:1 width:3 height:2"), lines);
        Assert.Equal(2, lines.Count(l => l.Item2.StartsWith("寻路目标再地图外", StringComparison.Ordinal)));
    }

    /// <summary>
    /// From (0.5, 0.5) to (2.5, 2.5) the squared distance is 4 + 4 = 8. A limit of 9 allows the
    /// straight answer and a limit of exactly 8 does not, so the limit itself is excluded.
    /// </summary>
    [Theory]
    [InlineData(9f, new byte[] { 1, 0 })] // within reach and nothing in the way: straight
    [InlineData(8f, new byte[] { 3, 0, 1, 0, 1, 0, 1, 0, 1, 0 })] // searched: the diagonal's one cell, written for either end
    public void Near_targets_in_the_open_are_walked_straight(float limitDistanceSQ, byte[] result)
    {
        Load("....", "....", "....", "....");
        Assert.Equal(result, mManager.Route(0.5f, 0.5f, 2.5f, 2.5f, limitDistanceSQ, true, false, 2));
    }

    [Fact]
    public void Two_cells_in_one_row_come_back_as_walk_straight()
    {
        Load(".#..", "....");
        // The limit of 0 rules out the distance shortcut, so this answer comes from the search:
        // neighbouring cells leave no waypoint between them.
        Assert.Equal(new byte[] { 1, 0 }, mManager.Route(2.5f, 0.5f, 3.5f, 0.5f, 0, true, false, 2));
        Assert.Equal(new byte[] { 1, 0 }, mManager.Route(2.5f, 0.5f, 3.5f, 0.5f, 0, true, false, 1));
    }

    [Fact]
    public void Unreachable_target_leads_toward_the_last_expanded_cell()
    {
        Load(
            "....#..",
            "....#..",
            "....#..");
        // Column 4 is a full wall, so the target cannot be reached. The answer must still hold
        // waypoints, all on the start's side of the wall.
        var route = mManager.Route(0.5f, 0.5f, 6.5f, 2.5f, 0, true, false, 1);
        Assert.NotEqual(new byte[] { 0, 0 }, route);
        Assert.All(Waypoints(route), w => Assert.True(w.M < 4));
    }

    [Fact]
    public void Routes_longer_than_255_waypoints_come_back_whole()
    {
        // A serpentine: each wall row leaves a gap at alternating ends, so the route turns twice
        // per corridor.
        var rows = new List<string>();
        // Even walls open at column 11 and odd ones at column 0, so each of the 200 walls forces a
        // crossing of the whole row. That takes about 400 turns, more than one byte can count.
        for (var i = 0; i < 200; i++)
        {
            rows.Add(new string('.', 12));
            rows.Add(i % 2 == 0 ? "###########." : ".###########");
        }

        rows.Add(new string('.', 12));
        Load([.. rows]);
        // There are 401 rows, so the target is cell (0,400).
        var bytes = mManager.Route(0.5f, 0.5f, 0.5f, rows.Count - 0.5f, 0, false, false, 1);

        var waypoints = Waypoints(bytes);
        Assert.True(waypoints.Count > 255, $"{waypoints.Count} waypoints");
        Assert.Equal(2 + (4 * waypoints.Count), bytes.Length);
        // The route omits both ends, so they are added here to check the first and last legs as
        // well.
        var path = new List<(int M, int N)> { (0, 0) };
        path.AddRange(waypoints);
        path.Add((0, rows.Count - 1));
        for (var i = 1; i < path.Count; i++)
        {
            var (am, an) = path[i - 1];
            var (bm, bn) = path[i];
            Assert.True(am == bm || an == bn, $"leg {path[i - 1]} -> {path[i]}");
            // Each leg lies in one row or one column, so the two loops visit just the cells along
            // it.
            for (int m = Math.Min(am, bm); m <= Math.Max(am, bm); m++)
            {
                for (int n = Math.Min(an, bn); n <= Math.Max(an, bn); n++)
                {
                    Assert.True(mManager.MapData.IsArrivable(m, n), $"({m},{n}) on leg {path[i - 1]} -> {path[i]}");
                }
            }
        }

        // A short route on the same manager must come out right after the very long one.
        Assert.Equal(new byte[] { 1, 0 }, mManager.Route(0.5f, 0.5f, 5.5f, 0.5f, 0, true, false, 1));
    }

    [Fact]
    public void Loading_blocks_every_cell_until_the_file_is_read_then_reports_the_stage()
    {
        // An open map is loaded first, so the empty route below shows that the old grid stops
        // answering as soon as a new load begins.
        Load("...");
        var release = false;
        mFiles[MapFile.ContentPath(8)] = TestMaps.File("....");
        // Holds the file back until release is set, which keeps the loading stage open for as long
        // as the test needs.
        mManager.mapFileSource = (path, loaded) => Slowly(() => release, path, loaded);

        mManager.LoadMap(8);
        mEngine.TickFrames(3);
        Assert.Equal(MapManager.STAGE_LOADING, mManager.GetMapStage());
        Assert.Equal(new byte[] { 0, 0 }, mManager.Route(0.5f, 0.5f, 2.5f, 0.5f, 0, true, false, 2));

        release = true;
        Assert.True(mEngine.TickUntil(() => mManager.GetMapStage() != MapManager.STAGE_LOADING));
        Assert.Equal(MapManager.STAGE_LOADED, mManager.GetMapStage());
        Assert.Equal(4, mManager.MapData.width);
    }

    [Fact]
    public void Missing_or_corrupt_map_files_end_in_the_failed_stage()
    {
        // Cutting the file to 11 bytes makes it too short for its three cells.
        mFiles[MapFile.ContentPath(3)] = TestMaps.File("...")[..11];
        var errors = MapDataTests.CaptureErrors(() =>
        {
            mManager.LoadMap(3);
            Assert.True(mEngine.TickUntil(() => mManager.GetMapStage() != MapManager.STAGE_LOADING));
        });
        Assert.Equal(MapManager.STAGE_FAILED, mManager.GetMapStage());
        Assert.Contains(errors, e => e.StartsWith("MapData:Init map file too short", StringComparison.Ordinal));

        // Nothing is stored for map 4, so the source hands over null.
        mManager.LoadMap(4);
        Assert.True(mEngine.TickUntil(() => mManager.GetMapStage() != MapManager.STAGE_LOADING));
        Assert.Equal(MapManager.STAGE_FAILED, mManager.GetMapStage());
        Assert.True(mManager.MapData.IsBlock(0, 0));
    }

    [Fact]
    public void Movable_blocks_from_scripts_steer_routes_until_cleared()
    {
        Load(".....", ".....", ".....");
        // With the jump cache on, jumps remembered from one block layout must not be reused for
        // the next. Stale ones could lead through the new blocks, or keep the detour after they
        // are cleared.
        mManager.SetJPSJumpCache(true);
        var open = mManager.Route(0.5f, 1.5f, 4.5f, 1.5f, 0, true, true, 2);
        Assert.Equal(new byte[] { 1, 0 }, open);

        // Closes column 2 in rows 0 and 1, leaving (2,2) as the only way across.
        mManager.SetMutableBlock(MapDataTests.Record((2, 0, 2, 1)));
        var around = Waypoints(mManager.Route(0.5f, 1.5f, 4.5f, 1.5f, 0, true, true, 2));
        Assert.Contains(around, w => w.N == 2);

        mManager.ClearMutableBlock();
        Assert.Equal(open, mManager.Route(0.5f, 1.5f, 4.5f, 1.5f, 0, true, true, 2));
    }

    [Fact]
    public void Scripts_reach_the_manager_its_map_and_the_finders()
    {
        // Must come before the script, which names the route types.
        MapScriptTypes.Register();
        Load(
            "....",
            "###.",
            "###.",
            "###.");
        using var lua = new LuaState();
        lua.SetGlobal("map", mManager);
        // The route reaches Lua as a string, and string.byte counts from 1: byte 1 is the low byte
        // of the count, 2, and byte 3 is the waypoint's m, 3. The length is 2 + 4 = 6.
        var results = lua.DoString("""
            local route = map:Route(0.5, 0.5, 3.5, 3.5, 0, true, true, 1)
            local data = map.MapData
            local finder = Kx.Map.Route.AStarRoute.New()
            local last = finder:Route(data, Kx.Map.Route.Location.New(0, 0), Kx.Map.Route.Location.New(3, 3), true, false)
            return #route, string.byte(route, 1), string.byte(route, 3), map:GetMapStage(), data.width, data:IsArrivable(3, 3), last:ToString()
            """);

        Assert.Equal(new object?[] { 6L, 2L, 3L, 99L, 4L, true, "(3,3)" }, results);
    }

    [Fact]
    public void Fixed_answers_and_conversions()
    {
        Assert.Equal(1, mManager.SupportRouteVersion());
        Assert.Equal(1, mManager.SupportMapAnalysisVersion());
        // Rounds down rather than toward zero, so a position just below 0 becomes cell -1, outside
        // the map, and not cell 0.
        Assert.Equal(-1, MapManager.ConvertPVal2LVal(-0.5f));
        Assert.Equal(2, MapManager.ConvertPVal2LVal(2.99f));
        Assert.Same(MapManager.Instance, mManager);
        Assert.Equal("Boot", mManager.SceneObject.Transform.Parent!.SceneObject.Name);
    }

    /// <summary>
    /// Reuses map code 1 and replaces its file each time. It fails the test unless the map ends up
    /// loaded.
    /// </summary>
    private void Load(params string[] rows)
    {
        mFiles[MapFile.ContentPath(1)] = TestMaps.File(rows);
        mManager.LoadMap(1);
        Assert.True(mEngine.TickUntil(() => mManager.GetMapStage() != MapManager.STAGE_LOADING));
        Assert.Equal(MapManager.STAGE_LOADED, mManager.GetMapStage());
    }

    /// <summary>
    /// Waits one frame before answering, so a load cannot finish inside LoadMap and the engine has
    /// to be ticked.
    /// </summary>
    private IEnumerator ServeFile(string path, Action<byte[]?> loaded)
    {
        yield return null;
        loaded(mFiles.GetValueOrDefault(path));
    }

    /// <summary>
    /// Checks release again each time the coroutine resumes, then answers as ServeFile does.
    /// </summary>
    private IEnumerator Slowly(Func<bool> release, string path, Action<byte[]?> loaded)
    {
        while (!release())
        {
            yield return null;
        }

        loaded(mFiles.GetValueOrDefault(path));
    }

    /// <summary>
    /// Fails on the empty result, so calling it also asserts that a route was found. For example,
    /// 2, 0, 3, 0, 0, 0 has count 2, a length of 2 + 4 x 1 and the single waypoint (3,0).
    /// </summary>
    private static List<(int M, int N)> Waypoints(byte[] route)
    {
        var count = BitConverter.ToUInt16(route, 0);
        Assert.NotEqual(0, count);
        Assert.Equal(2 + (4 * (count - 1)), route.Length);
        var list = new List<(int, int)>();
        for (var i = 0; i < count - 1; i++)
        {
            list.Add((BitConverter.ToUInt16(route, 2 + (4 * i)), BitConverter.ToUInt16(route, 4 + (4 * i))));
        }

        return list;
    }
}
