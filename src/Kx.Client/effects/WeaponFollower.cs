using System.Numerics;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// A weapon that trails its owner: it drifts toward a point offset from the target at
/// <see cref="FollowSpeed"/> (depth follows at once) and turns toward the target's facing.
/// </summary>
[LuaCallable]
public sealed class WeaponFollower : Behaviour
{
    public Transform? TargetTransform;
    public float FollowSpeed = 5f;
    public float RotationSpeed = 5f;
    public Vector3 Offset;
    public float OffsetScale = 1f;

    protected override void Update()
    {
        if (!TargetTransform.IsAlive())
        {
            return;
        }

        var dt = Time.DeltaTime;
        var aim = TargetTransform.Position + (Offset * OffsetScale);
        var current = Transform.Position;
        Transform.Position = Vectors.MoveTowards(new Vector3(current.X, current.Y, aim.Z), aim, FollowSpeed * dt);
        var facing = Rotations.LookRotation(TargetTransform.Forward);
        Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, facing, RotationSpeed * dt);
    }
}
