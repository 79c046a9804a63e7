/*
 * Moves the sphere into world space and tests the ray there, so the distance found needs no
 * conversion back and compares directly with maxDistance.
 */
using System.Numerics;

namespace Kx.Engine.Physics;

/// <summary>A sphere around <see cref="Center"/>; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    internal override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var scale = Vector3.Abs(Transform.LossyScale);
        // A scale of (1, -3, 2) turns the default radius 0.5 into 1.5, since mirrored axes count
        // by their size.
        var radius = Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var center = Transform.TransformPoint(Center);
        if (!Intersection.RaySphere(ray.Origin, ray.Direction, center, radius, out var distance, out var normal) || distance > maxDistance)
        {
            return false;
        }

        hit = new RaycastHit(ray.GetPoint(distance), normal, distance, this);
        return true;
    }
}
