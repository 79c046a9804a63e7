/*
 * Colliders add themselves in OnEnable and leave in OnDisable, and the Physics ray casts walk this
 * same live list; Add ignores a collider that is already present.
 */
namespace Kx.Engine.Physics;

/// <summary>The enabled colliders of one engine.</summary>
internal sealed class PhysicsWorld : EngineSystem
{
    private readonly List<Collider> mColliders = [];

    public List<Collider> Colliders => mColliders;

    public static PhysicsWorld? Of(Collider collider) => collider.SceneObject.Engine?.GetSystem<PhysicsWorld>();

    public void Add(Collider collider)
    {
        if (!mColliders.Contains(collider))
        {
            mColliders.Add(collider);
        }
    }

    public void Remove(Collider collider) => mColliders.Remove(collider);
}
