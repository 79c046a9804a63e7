using System.Numerics;

namespace Kx.Engine.Physics;

/// <summary>
/// An endless ground plane through the object's position, facing the object's up axis. Only rays
/// coming from the front hit it, so picking the ground from above works and rays from below pass.
/// </summary>
public sealed class PlaneCollider : Collider
{
    internal override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var normal = Transform.Up;
        if (!Intersection.RayPlane(ray.Origin, ray.Direction, Transform.Position, normal, out var distance) || distance > maxDistance)
        {
            return false;
        }

        hit = new RaycastHit(ray.GetPoint(distance), Vector3.Normalize(normal), distance, this);
        return true;
    }
}
