using System.Numerics;

namespace Kx.Engine.Physics;

/// <summary>Ray tests against the collider shapes, in the shape's own space.</summary>
internal static class Intersection
{
    /// <summary>
    /// Slab test against an axis-aligned box. A ray that starts inside hits at distance 0 with the
    /// normal against its direction, so picking from inside a volume still reports it.
    /// </summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float distance, out Vector3 normal)
    {
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        var nearAxis = -1;
        var nearSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            var lo = min[axis];
            var hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    distance = 0f;
                    normal = default;
                    return false;
                }

                continue;
            }

            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > tNear)
            {
                tNear = t1;
                nearAxis = axis;
                nearSign = sign;
            }

            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar || tFar < 0f)
            {
                distance = 0f;
                normal = default;
                return false;
            }
        }

        if (tNear < 0f || nearAxis < 0)
        {
            distance = 0f;
            normal = direction.LengthSquared() > 0f ? -Vector3.Normalize(direction) : Vector3.UnitY;
            return true;
        }

        distance = tNear;
        normal = Vector3.Zero;
        normal[nearAxis] = nearSign;
        return true;
    }

    /// <summary>Ray against a sphere; <paramref name="direction"/> must be a unit vector.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance, out Vector3 normal)
    {
        var offset = origin - center;
        var b = Vector3.Dot(offset, direction);
        var c = offset.LengthSquared() - (radius * radius);
        if (c <= 0f)
        {
            distance = 0f;
            normal = -direction;
            return true;
        }

        var discriminant = (b * b) - c;
        if (b > 0f || discriminant < 0f)
        {
            distance = 0f;
            normal = default;
            return false;
        }

        distance = -b - MathF.Sqrt(discriminant);
        normal = Vector3.Normalize(origin + (direction * distance) - center);
        return true;
    }

    /// <summary>Ray against the front of a plane through <paramref name="point"/> facing <paramref name="planeNormal"/>.</summary>
    public static bool RayPlane(Vector3 origin, Vector3 direction, Vector3 point, Vector3 planeNormal, out float distance)
    {
        var denominator = Vector3.Dot(direction, planeNormal);
        if (denominator >= -1e-9f)
        {
            distance = 0f;
            return false;
        }

        distance = Vector3.Dot(point - origin, planeNormal) / denominator;
        return distance >= 0f;
    }
}
