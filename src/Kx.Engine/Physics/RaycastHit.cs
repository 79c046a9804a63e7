using System.Numerics;
using Kx.Engine.Scene;

namespace Kx.Engine.Physics;

/// <summary>Where a ray met a collider: world point, outward normal and distance from the ray's origin.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;
}
