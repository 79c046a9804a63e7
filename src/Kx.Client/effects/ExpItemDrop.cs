/*
 * StartDrop runs DropRoutine, which picks a landing point, flies the orb there, fires
 * OnDropStep1End, pauses and then fires OnDropStep2End. Transforms added through
 * AddSyncAnimTransformStep1 copy the orb's world position during the flight and leave the list
 * when it ends. mElapse is shared by both phases and set back to 0 between them.
 */
using System.Collections;
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Diagnostics;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// An experience orb thrown to a random point near where it spawned; after a pause it reports
/// where it landed. Runs on scaled time.
/// </summary>
[LuaCallable]
public sealed class ExpItemDrop : Behaviour
{
    /// <summary>
    /// Half-width of the scatter on each axis: x and z each move by -3 to 3, so the orb lands at
    /// most about 4.24 units away on the ground plane.
    /// </summary>
    private const float SCATTER = 3f;
    private const float MIN_TRAVEL = 0.001f;

    public AnimationCurve mHightCurve = new(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, 0f));
    public AnimationCurve mSpeedCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve mStep3SpeedCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float mSpeed = 3f;
    public float mStep2Duration = 5f;
    public float mStep3Duration = 5f;
    public int mAngle;
    public float mHeight;
    public float mDuration;
    public ScriptFunction? OnDropStep1End;

    /// <summary>Called once the pause is over, with the world position where the orb lies.</summary>
    public ScriptFunction? OnDropStep2End;

    public float mElapse;
    public float mPercent;
    public Vector3 srcPosition;
    public Vector3 dstPostion;

    private List<Transform>? syncTransformList;
    private Routine? mDropRoutine;

    /// <summary>
    /// Created on first use; the flight loop reads the field instead, so an orb without followers
    /// allocates no list.
    /// </summary>
    public List<Transform> SyncTransformList => syncTransformList ??= [];

    /// <summary>Uniform random in [min, max]; tests pin it.</summary>
    internal Func<float, float, float> RandomRange { get; set; } = EffectRandom.Range;

    public void StartDrop() => mDropRoutine = StartRoutine(DropRoutine());

    public void AddSyncAnimTransformStep1(Transform trans) => SyncTransformList.Add(trans);

    /// <summary>Stops the drop without firing anything.</summary>
    public void StopDropInvoker()
    {
        StopRoutine(mDropRoutine);
        mDropRoutine = null;
    }

    protected override void OnDestroy() => StopDropInvoker();

    private IEnumerator DropRoutine()
    {
        // The start position is read only after this yield, so a caller can still place the orb
        // once StartDrop has returned.
        yield return null;

        mElapse = 0f;
        srcPosition = Transform.Position;
        Transform.LocalRotation = Quaternion.Identity;
        // Two full turns over the flight, replacing any value set before; halfway through, the orb
        // stands at 360 degrees.
        mAngle = 720;
        dstPostion = new Vector3(srcPosition.X + RandomRange(-SCATTER, SCATTER), 0f, srcPosition.Z + RandomRange(-SCATTER, SCATTER));
        mHeight = RandomRange(1.5f, 2.5f);
        // A throw of almost no length would bring mDuration to about zero and could make the
        // progress 0 / 0, so the orb goes to a fixed corner of the scatter square instead.
        if (Vector3.Distance(dstPostion, srcPosition) <= MIN_TRAVEL)
        {
            dstPostion = new Vector3(srcPosition.X + SCATTER, 0f, srcPosition.Z - SCATTER);
        }

        // mSpeed is in units per second over the straight line: 4.5 units at speed 3 take 1.5
        // seconds.
        mDuration = Vector3.Distance(dstPostion, srcPosition) / mSpeed;
        yield return null;

        while (true)
        {
            mElapse += Time.DeltaTime;
            mPercent = Math.Clamp(mElapse / mDuration, 0f, 1f);
            var position = Vector3.Lerp(srcPosition, dstPostion, mSpeedCurve.Evaluate(mPercent));
            // Replaces the interpolated height, so the arc is measured from world y 0 and not from
            // srcPosition.Y.
            position.Y = mHightCurve.Evaluate(mPercent) * mHeight;
            Transform.Position = position;
            if (syncTransformList is not null)
            {
                foreach (var sync in syncTransformList)
                {
                    if (sync.IsAlive())
                    {
                        sync.Position = position;
                    }
                }
            }

            Transform.LocalEulerAngles = new Vector3(0f, 0f, mPercent * mAngle);
            // Tested after the move, so the last frame has already been drawn with mPercent at 1.
            if (mDuration <= mElapse)
            {
                // Releases the followers, so a later drop does not drag them along.
                syncTransformList?.Clear();
                OneShot.Fire(ref OnDropStep1End);
                mElapse = 0f;
                Transform.LocalRotation = Quaternion.Identity;
                break;
            }

            yield return null;
        }

        // The pause counts every other frame, so it lasts about twice mStep2Duration; content is
        // timed to that.
        while (true)
        {
            yield return null;
            // Adds one frame's time per two-frame round: at a steady 0.1 seconds a frame, a
            // duration of 5 takes about 50 rounds, or 10 seconds.
            mElapse += Time.DeltaTime;
            if (mElapse >= mStep2Duration)
            {
                mElapse = 0f;
                Log.Info("======>掉落完成 ");
                if (OnDropStep2End is not null)
                {
                    Log.Info("======>掉落完成 111");
                    var landed = Transform.Position;
                    OneShot.Fire(ref OnDropStep2End, landed.X, landed.Y, landed.Z);
                }

                // Forgets the finished routine, so a later StopDropInvoker does not hand it to
                // StopRoutine.
                mDropRoutine = null;
                yield break;
            }

            yield return null;
        }
    }
}
