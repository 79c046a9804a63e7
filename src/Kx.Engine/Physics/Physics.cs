using System.Numerics;

namespace Kx.Engine.Physics;

/// <summary>Ray casts against the enabled colliders of the current engine.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~0;

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the given layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        foreach (var collider in EngineHost.Current.GetSystem<PhysicsWorld>().Colliders)
        {
            if (InMask(collider, layerMask) && collider.Raycast(ray, out var candidate, maxDistance) && (!found || candidate.Distance < hit.Distance))
            {
                hit = candidate;
                found = true;
            }
        }

        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in EngineHost.Current.GetSystem<PhysicsWorld>().Colliders)
        {
            if (InMask(collider, layerMask) && collider.Raycast(ray, out var hit, maxDistance))
            {
                hits.Add(hit);
            }
        }

        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    /// <summary>
    /// Every hit into <paramref name="results"/> without allocating, nearest first; returns how
    /// many were written (at most the buffer's length, the nearest ones).
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var count = 0;
        foreach (var collider in EngineHost.Current.GetSystem<PhysicsWorld>().Colliders)
        {
            if (!InMask(collider, layerMask) || !collider.Raycast(ray, out var hit, maxDistance))
            {
                continue;
            }

            // Insertion into a sorted prefix keeps the nearest hits when the buffer is short.
            var at = count;
            while (at > 0 && results[at - 1].Distance > hit.Distance)
            {
                at--;
            }

            if (at >= results.Length)
            {
                continue;
            }

            var last = Math.Min(count, results.Length - 1);
            for (var i = last; i > at; i--)
            {
                results[i] = results[i - 1];
            }

            results[at] = hit;
            count = Math.Min(count + 1, results.Length);
        }

        return count;
    }

    private static bool InMask(Collider collider, int layerMask) => (layerMask & (1 << collider.SceneObject.Layer)) != 0;
}
