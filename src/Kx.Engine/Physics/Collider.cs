using Kx.Engine.Scene;

namespace Kx.Engine.Physics;

/// <summary>
/// A shape that ray casts can hit. It takes part while it is enabled on an active object; the
/// shape follows the object's transform at the moment of the cast.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Ray in world space; true with the nearest hit within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        if (IsActiveAndEnabled && RaycastShape(ray, maxDistance, out hit))
        {
            return true;
        }

        hit = default;
        return false;
    }

    internal abstract bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit);

    protected internal override void OnEnable() => PhysicsWorld.Of(this)?.Add(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(this)?.Remove(this);
}
