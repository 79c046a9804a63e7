/*
 * Checks the node chain, cost and failure results of AStarRoute on maps drawn as text. Route
 * returns the last node of the chain, and RouteChain.Text turns that into the cells from the start
 * onwards. When the end cannot be reached a node still comes back, so a result that is not null
 * does not prove success.
 */
using Kx.Engine.Diagnostics;
using Kx.Map.Route;

namespace Kx.Client.Tests.Map.Route;

public class AStarRouteTests
{
    [Fact]
    public void Open_corridor_costs_a_first_step_and_three_straight_steps()
    {
        var map = TestMaps.Map(".....");
        var end = new AStarRoute().Route(map, new Location(0, 0), new Location(4, 0), true, false);

        Assert.Equal("(0,0)(1,0)(2,0)(3,0)(4,0)", RouteChain.Text(end));
        Assert.Equal(41, end!.g);
    }

    [Theory]
    [InlineData(true, "(0,0)(0,1)(1,1)")]
    [InlineData(false, "(0,0)(1,1)")]
    public void Corner_blocking_forbids_stepping_past_a_blocked_side_cell(bool cornerBlock, string route)
    {
        // The diagonal step passes the blocked cell (1, 0), so corner blocking forces the detour
        // over (0, 1).
        var map = TestMaps.Map(".#", "..");
        var end = new AStarRoute().Route(map, new Location(0, 0), new Location(1, 1), true, cornerBlock);
        Assert.Equal(route, RouteChain.Text(end));
    }

    [Fact]
    public void Unreachable_end_returns_the_node_expanded_last()
    {
        var map = TestMaps.Map("..#.");
        var end = new AStarRoute().Route(map, new Location(0, 0), new Location(3, 0), true, false);
        Assert.Equal("(0,0)(1,0)", RouteChain.Text(end));
    }

    [Fact]
    public void Search_gives_up_after_its_expansion_limit_with_an_error()
    {
        var rows = Enumerable.Repeat(new string('.', 120), 120).ToArray();
        // Four blocked cells seal off the end corner, leaving 14394 other free cells for the
        // search to spread over until the limit stops it.
        rows[118] = new string('.', 117) + "###";
        rows[119] = new string('.', 117) + "#..";
        var map = TestMaps.Map(rows);
        var errors = new List<string>();
        void Listen(LogLevel level, string message, string _)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        }

        Log.MessageLogged += Listen;
        try
        {
            var end = new AStarRoute().Route(map, new Location(0, 0), new Location(119, 119), true, false);
            Assert.NotNull(end);
            Assert.False(end.Equals(119, 119));
        }
        finally
        {
            // The log event is static, so the handler must go even after a failed assert.
            Log.MessageLogged -= Listen;
        }

        Assert.Contains("循环次数已达上限", errors);
    }
}
