/*
 * StartDrop stores the target and starts DropRoutine, which runs the pop, the wait on the ground
 * and then FlyToPlayer, setting mElapse back to 0 between phases. OnDropStep1End and
 * OnDropStep2End fire from the routine as their phases end. OnDropStep3End comes from
 * StopDropInvoker, which FlyToPlayer calls on arrival or when the target is gone, and which a
 * caller may use to end the drop early. OnDestroy stops the routine without a callback.
 */
using System.Collections;
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Loot that pops up where it dropped, lies on the ground, then spins toward the player until it
/// reaches them. Phase time is unscaled, so a slowed or paused game does not hold loot back.
/// Each phase end fires its callback once.
/// </summary>
[LuaCallable]
public sealed class ItemDrop : Behaviour
{
    /// <summary>
    /// Compared with a squared distance, which saves a square root; the item counts as arrived
    /// within about 0.55 units.
    /// </summary>
    private const float ARRIVE_DISTANCE_SQUARED = 0.3f;
    private const float FLY_SPIN_DEGREES_PER_SECOND = 720f;
    private const float FLY_HEIGHT = 0.5f;

    public AnimationCurve mHightCurve = new(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, 0f));
    public AnimationCurve mSpeedCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve mStep3SpeedCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float mHeight = 1f;
    public float mStep1Duration = 1f;
    public float mStep2Duration = 7f;
    public float mStep3Duration = 5f;
    public float mScaleDuration = 1f;
    public Transform? mFoundTran;
    public ScriptFunction? OnDropStep1End;
    public ScriptFunction? OnDropStep2End;
    public ScriptFunction? OnDropStep3End;

    public float mElapse;
    public float mPercent;
    public Vector3 targetScale;
    public Vector3 srcPosition;
    public Vector3 dstPostion;
    public Vector3 tempV3;

    private List<Transform>? syncTransformList;
    private Routine? mDropRoutine;

    /// <summary>Objects that copy the item's local position during the pop; created on first use.</summary>
    public List<Transform> SyncTransformList => syncTransformList ??= [];

    public void StartDrop(Transform foundTran)
    {
        mFoundTran = foundTran;
        mDropRoutine = StartRoutine(DropRoutine());
    }

    public void AddSyncAnimTransformStep1(Transform trans) => SyncTransformList.Add(trans);

    /// <summary>Ends the drop: stops the routine and fires <see cref="OnDropStep3End"/> once.</summary>
    public void StopDropInvoker()
    {
        if (mDropRoutine is not null)
        {
            StopRoutine(mDropRoutine);
            // Cleared before the callback fires, so a StartDrop made from that callback keeps its
            // own routine in the field.
            mDropRoutine = null;
        }

        OneShot.Fire(ref OnDropStep3End);
    }

    protected override void OnDestroy()
    {
        StopRoutine(mDropRoutine);
        mDropRoutine = null;
    }

    private IEnumerator DropRoutine()
    {
        yield return null;

        mElapse = 0f;
        srcPosition = Transform.LocalPosition;
        // Must be read before the scale is overwritten below, or the item would have no full size
        // to grow back to.
        targetScale = Transform.LocalScale;
        dstPostion = new Vector3(srcPosition.X, 0f, srcPosition.Z);
        // Only X and Y grow from nothing, as Z starts at 1: a target scale of (2, 2, 1) passes
        // through (1, 1, 1) halfway.
        var startScale = new Vector3(0f, 0f, 1f);
        Transform.LocalScale = startScale;
        yield return null;

        while (true)
        {
            mElapse += Time.UnscaledDeltaTime;
            mPercent = Math.Clamp(mElapse / mStep1Duration, 0f, 1f);
            var position = Transform.LocalPosition;
            // Only the height is animated; X and Z keep their current values. With the default
            // curve the item reaches mHeight halfway through the phase and is back at 0 at its
            // end.
            position.Y = mHightCurve.Evaluate(mPercent) * mHeight;
            Transform.LocalPosition = position;
            if (syncTransformList is not null)
            {
                foreach (var sync in syncTransformList)
                {
                    if (sync.IsAlive())
                    {
                        sync.LocalPosition = position;
                    }
                }
            }

            // Growth has its own duration, separate from the pop: with mScaleDuration 0.5 and
            // mStep1Duration 1, the item is full size from the middle of the pop on.
            Transform.LocalScale = mElapse <= mScaleDuration
                ? Vector3.Lerp(startScale, targetScale, mElapse / mScaleDuration)
                : targetScale;
            if (mElapse >= mStep1Duration)
            {
                // Releases the followers, so they stay where the pop left them and a later drop
                // does not move them.
                syncTransformList?.Clear();
                OneShot.Fire(ref OnDropStep1End);
                mElapse = 0f;
                Transform.LocalRotation = Quaternion.Identity;
                break;
            }

            yield return null;
        }

        yield return null;
        while (true)
        {
            mElapse += Time.UnscaledDeltaTime;
            if (mElapse >= mStep2Duration)
            {
                OneShot.Fire(ref OnDropStep2End);
                // FlyToPlayer takes its blend from mElapse, so the flight has to begin at 0.
                mElapse = 0f;
                // The flight runs inside this routine, so mDropRoutine stays set until
                // StopDropInvoker clears it.
                yield return FlyToPlayer();
                yield break;
            }

            yield return null;
        }
    }

    private IEnumerator FlyToPlayer()
    {
        while (true)
        {
            yield return null;
            var dt = Time.UnscaledDeltaTime;
            mElapse += dt;
            // Turns by time and not by frame: two full turns a second, or 36 degrees in a frame of
            // 0.05 seconds.
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, FLY_SPIN_DEGREES_PER_SECOND * dt * (MathF.PI / 180f));

            // A player that is gone can no longer pick the item up; end the drop instead of
            // flying at a stale point forever.
            if (!mFoundTran.IsAlive())
            {
                StopDropInvoker();
                yield break;
            }

            // Read again each frame, so the item follows a moving player; the aim is held at
            // FLY_HEIGHT whatever the player's own height.
            var player = mFoundTran.Position;
            tempV3 = new Vector3(player.X, FLY_HEIGHT, player.Z);
            var blend = mStep3SpeedCurve.Evaluate(Math.Clamp(mElapse / mStep3Duration, 0f, 1f));
            // Blends from the current position and not from where the flight began, so each frame
            // closes a share of the gap that is left. With the default curve and a duration of 5,
            // the share is 0.2 after one second and reaches 1 at five, when the item lands on the
            // aim point and the test below ends the drop.
            var position = Vector3.Lerp(Transform.Position, tempV3, blend);
            Transform.Position = position;
            if (Vector3.DistanceSquared(position, tempV3) < ARRIVE_DISTANCE_SQUARED)
            {
                StopDropInvoker();
                yield break;
            }
        }
    }
}
