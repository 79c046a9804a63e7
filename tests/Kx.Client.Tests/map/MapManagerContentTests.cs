/*
 * Builds content bundles holding one map file and loads it through MapManager without replacing
 * its file source, so bundle lookup, stages and routing are tested together. LoadMap only starts
 * the work: the stage reads STAGE_LOADING at once, and the content must be ticked until it
 * changes.
 */
using Kx.Client.Tests.Assets;
using Kx.Map;
using Kx.Tools.Content;

namespace Kx.Client.Tests.Map;

/// <summary>Maps loaded the way the game loads them: from content bundles built by the build tool.</summary>
public class MapManagerContentTests
{
    [Fact]
    public void A_map_in_the_content_bundles_loads_and_answers_routes()
    {
        using var content = BuiltContent.FromProject(project =>
        {
            // The rule has to cover the folder of the map file, or the map would not reach a
            // bundle.
            File.WriteAllText(Path.Combine(project, BundleConfiguration.FileName), "Art/WorldMap/* Game Silent\n");
            var file = Path.Combine(project, "Assets", "Game", MapFile.ContentPath(1001));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, TestMaps.File(
                "....",
                "###.",
                "###.",
                "###."));
        }).Initialized();

        var manager = MapManager.Instance;
        manager.LoadMap(1001);
        Assert.Equal(MapManager.STAGE_LOADING, manager.GetMapStage());
        Assert.True(content.TickUntil(() => manager.GetMapStage() != MapManager.STAGE_LOADING));

        Assert.Equal(MapManager.STAGE_LOADED, manager.GetMapStage());
        // A count of 2 followed by one waypoint, the corner (3,0).
        Assert.Equal(new byte[] { 2, 0, 3, 0, 0, 0 }, manager.Route(0.5f, 0.5f, 3.5f, 3.5f, 0, false, false, 2));

        // No file was written for 1002, so this load must fail.
        manager.LoadMap(1002);
        Assert.True(content.TickUntil(() => manager.GetMapStage() != MapManager.STAGE_LOADING));
        Assert.Equal(MapManager.STAGE_FAILED, manager.GetMapStage());
        Assert.True(content.Logged(Kx.Engine.Diagnostics.LogLevel.Error, "MapManager:LoadMap no map file at Art/WorldMap/1002/1002.bytes"));
    }
}
