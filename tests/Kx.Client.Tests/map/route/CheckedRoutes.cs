using Kx.Map.Route;

namespace Kx.Client.Tests.Map.Route;

/// <summary>
/// The plain best-node pick: scan the open set in its iteration order and keep the first node
/// with the lowest f. The finders below check their own pick against it at every step.
/// </summary>
internal static class LiteralScan
{
    public static Location? Best(IEnumerable<Location> openSet)
    {
        Location? best = null;
        foreach (var node in openSet)
        {
            if (best == null || node.f < best.f)
            {
                best = node;
            }
        }

        return best;
    }
}

internal sealed class CheckedAStarRoute : AStarRoute
{
    public long Picks { get; private set; }

    public override Location? GetBestLocation()
    {
        var best = base.GetBestLocation();
        Assert.Same(LiteralScan.Best(openSet), best);
        Picks++;
        return best;
    }
}

internal sealed class CheckedJPSRoute : JPSRoute
{
    public long Picks { get; private set; }

    public override Location? GetBestLocation()
    {
        var best = base.GetBestLocation();
        Assert.Same(LiteralScan.Best(openSet), best);
        Picks++;
        return best;
    }
}
