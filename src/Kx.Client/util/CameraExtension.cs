using System.Numerics;
using Kx.Engine.Physics;
using Kx.Engine.Rendering;
using Kx.Lua;

namespace Kx;

[LuaCallable]
public static class CameraExtension
{
    /// <summary>
    /// The ray from the near plane through screen pixel (x, y) (origin bottom left), the inverse
    /// of <see cref="Camera.WorldToScreenPoint"/>.
    /// </summary>
    public static Ray ScreenPointXYToRay(this Camera camera, float x, float y)
    {
        var ndc = new Vector2((2f * x / camera.PixelWidth) - 1f, (2f * y / camera.PixelHeight) - 1f);
        Matrix4x4.Invert(camera.WorldToCameraMatrix * camera.ProjectionMatrix, out var clipToWorld);
        var near = Unproject(new Vector4(ndc, 0f, 1f), clipToWorld);
        var far = Unproject(new Vector4(ndc, 1f, 1f), clipToWorld);
        return new Ray(near, far - near);
    }

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 clipToWorld)
    {
        var world = Vector4.Transform(clip, clipToWorld);
        return new Vector3(world.X, world.Y, world.Z) / world.W;
    }
}
