using System.Security.Cryptography;
using System.Text;
using Kx.Map;
using Kx.Map.Route;

namespace Kx.Client.Tests.Map.Route;

/// <summary>
/// The routes of the 1,000 benchmark queries on both benchmark maps, for every finder and mode,
/// hashed and pinned: reworking the open set or the jumps for speed must not move a single
/// waypoint, nor the point where a search gives up.
/// </summary>
public class PinnedRouteTests
{
    public static TheoryData<string, string, string> Cases => new()
    {
        { "open", "astar", "71E074171B98AC03" },
        { "open", "astar-corner", "4B63BB654CBF8A05" },
        { "open", "astar-four", "5C3AA32CEDFAA37D" },
        { "open", "jps", "821EA3C290A8CD78" },
        { "open", "jps-corner", "3611C356C633069A" },
        { "open", "jps-cache", "821EA3C290A8CD78" },
        { "open", "jps-cache-corner", "3611C356C633069A" },
        { "maze", "astar", "09FEA72C09B3BE1E" },
        { "maze", "astar-corner", "8F47007CB8039C4A" },
        { "maze", "jps", "8AB632FA3F921923" },
        { "maze", "jps-corner", "73973D08098CB70F" },
        { "maze", "jps-cache", "8AB632FA3F921923" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Benchmark_routes_are_unchanged(string mapName, string finder, string digest)
    {
        var map = mapName == "open" ? GeneratedMaps.Open() : GeneratedMaps.Maze();
        Assert.Equal(digest, Digest(map, finder));
    }

    private static string Digest(MapData map, string finder)
    {
        BaseRoute route = finder.StartsWith("astar") ? new AStarRoute() : new JPSRoute { jumpCache = finder.Contains("cache") };
        var allowSlash = finder != "astar-four";
        var cornerBlock = finder.EndsWith("corner") || finder == "astar-four";
        var text = new StringBuilder();
        foreach (var (sm, sn, em, en) in GeneratedMaps.Queries(map, GeneratedMaps.QUERY_COUNT, 7))
        {
            text.Append(RouteChain.Text(route.Route(map, new Location(sm, sn), new Location(em, en), allowSlash, cornerBlock))).Append('\n');
        }

        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }
}
