/*
 * Checks LineRoute.Check between points given in fractions of a cell, on a grid where 1.5 is the
 * middle of cell 1.
 */
using Kx.Map.Route;

namespace Kx.Client.Tests.Map.Route;

public class LineRouteTests
{
    /// <summary>
    /// The row is the second coordinate and the character the first, which puts the blocks at (1,1)
    /// and (3,3).
    /// </summary>
    private static readonly string[] Grid =
    [
        ".....",
        ".#...",
        ".....",
        "...#.",
        ".....",
    ];

    [Theory]
    [InlineData(1.2f, 1.2f, 1.8f, 1.7f, true)] // same (blocked) cell: nothing to cross
    [InlineData(0.5f, 0.5f, 0.5f, 4.5f, true)]
    [InlineData(1.5f, 0.5f, 1.5f, 2.5f, false)] // down through (1,1)
    [InlineData(0.5f, 1.5f, 4.5f, 1.5f, false)] // along through (1,1)
    [InlineData(0.5f, 2.5f, 4.5f, 2.5f, true)]
    [InlineData(2.5f, 0.5f, 0.5f, 2.5f, false)] // passes exactly through the corner of (1,1)
    [InlineData(2.5f, 0.5f, 4.5f, 2.5f, true)]
    [InlineData(0.5f, 4.5f, 4.5f, 2.5f, false)] // crosses (3,3)
    [InlineData(0.2f, 0.5f, 4.5f, 1.9f, false)] // clips (1,1)
    [InlineData(0.5f, 0.1f, 4.5f, 0.9f, true)]
    public void Check_is_true_only_when_every_touched_cell_is_free(float fX, float fY, float tX, float tY, bool free)
    {
        var map = TestMaps.Map(Grid);
        Assert.Equal(free, new LineRoute().Check(map, fX, fY, tX, tY));
        // Swapping the ends must not change the answer, including for lines that only touch a
        // corner.
        Assert.Equal(free, new LineRoute().Check(map, tX, tY, fX, fY));
    }
}
