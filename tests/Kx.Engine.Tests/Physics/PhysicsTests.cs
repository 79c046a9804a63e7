/*
 * Checks raycasts against plane, box and sphere colliders: hit order, distances, layer masks,
 * disabled colliders and scaling. Every test gets its own engine, and Place puts colliders into
 * that engine's scene, where the static raycast calls find them. The engine field must therefore
 * exist before anything is placed, and Dispose ends it after the test.
 */
using System.Numerics;
using Kx.Engine.Physics;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// Sets position and scale before adding the collider; a missing scale means one on each axis.
    /// </summary>
    private static T Place<T>(string name, Vector3 position, Vector3? scale = null)
        where T : Collider, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        return obj.AddComponent<T>();
    }

    [Fact]
    public void First_hit_is_the_nearest_and_all_hits_come_nearest_first()
    {
        var ground = Place<PlaneCollider>("ground", Vector3.Zero);
        var box = Place<BoxCollider>("box", new Vector3(0f, 2f, 0f), new Vector3(2f, 2f, 2f));
        var sphere = Place<SphereCollider>("sphere", new Vector3(0f, 5f, 0f));
        var down = new Ray(new Vector3(0f, 10f, 0f), -Vector3.UnitY);

        Assert.True(Engine.Physics.Physics.Raycast(down, out var hit));
        Assert.Same(sphere, hit.Collider);
        // The sphere's centre is at height 5 and the ray starts at 10, so a distance of 4.5 means
        // a radius of 0.5.
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        var all = Engine.Physics.Physics.RaycastAll(down);
        Assert.Equal(new Collider[] { sphere, box, ground }, all.Select(h => h.Collider));
        // The box is centred at height 2 and scaled by 2, so its top is at 3, which is 7 below the
        // ray's start.
        Assert.Equal(7f, all[1].Distance, 4);
        Assert.Equal(new Vector3(0f, 3f, 0f), all[1].Point);
        Assert.Equal(10f, all[2].Distance, 4);

        // Three colliders lie on the ray but the buffer holds two: the count stops at the buffer
        // length and the nearest hits are the ones kept.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Engine.Physics.Physics.RaycastNonAlloc(down, buffer));
        Assert.Equal(new Collider[] { sphere, box }, buffer.Select(h => h.Collider));

        // The limit of 4 ends short of the sphere at 4.5. The limit of 8 below takes in the sphere
        // and the box at 7, but not the ground at 10.
        Assert.False(Engine.Physics.Physics.Raycast(down, out _, 4f));
        Assert.Equal(2, Engine.Physics.Physics.RaycastAll(down, 8f).Length);
    }

    [Fact]
    public void Rotated_box_layers_and_disabled_colliders()
    {
        var box = Place<BoxCollider>("box", new Vector3(5f, 0f, 0f));
        box.Size = new Vector3(2f, 2f, 2f);
        box.Transform.Rotation = Maths.Rotations.Euler(0f, 45f, 0f);
        var ray = new Ray(Vector3.Zero, Vector3.UnitX);

        // A cube turned 45 degrees shows its edge: sqrt(2) from the centre.
        Assert.True(Engine.Physics.Physics.Raycast(ray, out var hit));
        Assert.Equal(5f - MathF.Sqrt(2f), hit.Distance, 4);

        box.SceneObject.Layer = 3;
        // The mask has every bit set except that of layer 3, where the box now is; the next line
        // sets that bit alone.
        Assert.False(Engine.Physics.Physics.Raycast(ray, out _, float.PositiveInfinity, ~(1 << 3)));
        Assert.True(Engine.Physics.Physics.Raycast(ray, out _, float.PositiveInfinity, 1 << 3));

        box.Enabled = false;
        Assert.False(Engine.Physics.Physics.Raycast(ray, out _));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(Engine.Physics.Physics.Raycast(ray, out _));
    }

    [Fact]
    public void Ground_plane_is_hit_from_above_only_and_scaled_spheres_grow()
    {
        Place<PlaneCollider>("ground", new Vector3(0f, -1f, 0f));
        Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0f, -5f, 0f), Vector3.UnitY), out _));
        // Falling 5 units from height 4 to -1 moves the ray 5 units along z, which gives the point
        // (3, -1, 5).
        Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(3f, 4f, 0f), new Vector3(0f, -1f, 1f)), out var hit));
        Assert.Equal(new Vector3(3f, -1f, 5f), hit.Point);

        // The largest scale component grows the radius on all axes: 0.5 * 4 is 2, so a ray along
        // z, where the scale is 1, still hits at 10 - 2 = 8.
        var sphere = Place<SphereCollider>("sphere", new Vector3(0f, 0f, 10f), new Vector3(1f, 4f, 1f));
        Assert.True(sphere.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var sphereHit, 100f));
        Assert.Equal(8f, sphereHit.Distance, 4);
    }
}
