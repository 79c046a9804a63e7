using System.Numerics;

namespace Kx.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toLocal = Transform.WorldToLocalMatrix;
        var localOrigin = Vector3.Transform(ray.Origin, toLocal);
        var localDirection = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Vector3.Abs(Size) * 0.5f;
        if (!Intersection.RayBox(localOrigin, localDirection, Center - half, Center + half, out var t, out var localNormal))
        {
            return false;
        }

        // The local direction is not unit length under scale; the hit point maps back exactly.
        var toWorld = Transform.LocalToWorldMatrix;
        var point = Vector3.Transform(localOrigin + (localDirection * t), toWorld);
        var distance = Vector3.Dot(point - ray.Origin, ray.Direction);
        if (distance > maxDistance)
        {
            return false;
        }

        Matrix4x4.Invert(toWorld, out var inverse);
        var normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inverse)));
        hit = new RaycastHit(point, normal, MathF.Max(0f, distance), this);
        return true;
    }
}
