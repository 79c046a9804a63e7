/*
 * Turns the node returned by a finder into a list or a text, so that tests can compare whole
 * routes.
 */
using Kx.Map.Route;

namespace Kx.Client.Tests.Map.Route;

internal static class RouteChain
{
    /// <summary>The chain from the start to the returned node.</summary>
    public static List<Location> Of(Location? last)
    {
        var chain = new List<Location>();
        // A null node gives an empty chain. Parent links lead back to the start, hence the
        // reversal afterwards.
        for (var node = last; node != null; node = node.parent)
        {
            chain.Add(node);
        }

        chain.Reverse();
        return chain;
    }

    public static string Text(Location? last) => string.Concat(Of(last).Select(l => l.ToString()));
}
