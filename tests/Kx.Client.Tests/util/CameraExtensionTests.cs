/*
 * Checks that a world point projected to the screen, then turned back into a ray, lies on that ray
 * for both perspective and orthographic cameras.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Tests;

public sealed class CameraExtensionTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_ray_passes_through_the_world_point_seen_at_that_pixel(bool orthographic)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(2f, 10f, -6f);
        camera.Transform.Rotation = Rotations.Euler(50f, 20f, 0f);
        var world = new Vector3(3f, 0.5f, 4f);
        var screen = camera.WorldToScreenPoint(world);

        var ray = camera.ScreenPointXYToRay(screen.X, screen.Y);
        // This dot product is the distance along the ray only if the direction has unit length. It
        // must be positive, so the point lies in front of the origin.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(along > 0f);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }
}
