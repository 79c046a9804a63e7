/*
 * Each frame moves the weapon toward a point behind its target and turns it to the target's
 * facing. Both steps are capped by speed times frame time, so the weapon lags behind quick moves
 * instead of snapping.
 */
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>A battle weapon that trails behind its owner, <see cref="OffsetScale"/> units back along the owner's facing.</summary>
[LuaCallable]
public sealed class BattleWeaponFollower : Behaviour
{
    public Transform? TargetTransform;
    public float FollowSpeed = 5f;
    public float RotationSpeed = 5f;
    public float OffsetScale = 1f;

    protected override void Update()
    {
        if (!TargetTransform.IsAlive())
        {
            return;
        }

        var dt = Time.DeltaTime;
        // A target at z 5 with Forward (0, 0, 1) and an offset of 1 gives an aim of z 4.
        var aim = TargetTransform.Position - (TargetTransform.Forward * OffsetScale);
        Transform.Position = Vectors.MoveTowards(Transform.Position, aim, FollowSpeed * dt);
        var facing = Rotations.LookRotation(TargetTransform.Forward);
        Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, facing, RotationSpeed * dt);
    }
}
