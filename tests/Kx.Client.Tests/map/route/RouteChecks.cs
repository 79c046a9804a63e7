using Kx.Map;
using Kx.Map.Route;

namespace Kx.Client.Tests.Map.Route;

internal static class RouteChecks
{
    /// <summary>
    /// Whether two consecutive route nodes lie on one straight or diagonal line whose every cell
    /// is arrivable; with <paramref name="cornerBlock"/> a diagonal step also needs both cells
    /// beside it free.
    /// </summary>
    public static bool Walkable(MapData map, Location a, Location b, bool cornerBlock = false)
    {
        int am = Math.Abs(b.m - a.m), an = Math.Abs(b.n - a.n);
        if (am != an && am != 0 && an != 0)
        {
            return false;
        }

        int dm = Math.Sign(b.m - a.m), dn = Math.Sign(b.n - a.n);
        for (int m = a.m, n = a.n; m != b.m || n != b.n;)
        {
            if (cornerBlock && dm != 0 && dn != 0 && (!map.IsArrivable(m + dm, n) || !map.IsArrivable(m, n + dn)))
            {
                return false;
            }

            m += dm;
            n += dn;
            if (!map.IsArrivable(m, n))
            {
                return false;
            }
        }

        return true;
    }
}
