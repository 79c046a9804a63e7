/*
 * StartDrop rolls the height and length of the flight, puts icon and shadow back at the local
 * origin and starts DropRoutine. The routine waits for mStep1Duration, then runs flight and bob in
 * one loop until mStep2Duration, and ends through StopDropInvoker. mElapse times the phases and
 * currentTime drives the motion, so slowing the game stretches the flight but not the drop. isrun
 * tells the two kinds of motion apart, and destroying the object stops everything without a
 * callback.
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
/// A treasure icon (first child) and its ground shadow (second child) that wait, fly a short
/// arc to an offset and then bob in place until the drop ends. Phases run on unscaled time, the
/// flight itself on scaled time.
/// </summary>
[LuaCallable]
public sealed class IconTreasureDropped : Behaviour
{
    private const float BOB_FREQUENCY = 3f;

    public AnimationCurve YMoveCurve = new();
    public AnimationCurve MoveCurve = new();
    public AnimationCurve mStep3SpeedCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public int moveMillisecond = 100;
    public float far = 1f;
    public float Height = 1f;
    public Vector3 point;
    public Vector3 srcpoint;
    public float currentTime;
    public float currentLen;
    public bool isrun;
    public Transform? icon;
    public Transform? shadow;
    public float mStep1Duration = 1f;
    public float mStep2Duration = 7f;
    public float mStep3Duration = 5f;
    public ScriptFunction? OnDropStep1End;
    public ScriptFunction? OnDropStep2End;
    public ScriptFunction? OnDropStep3End;

    public float mElapse;

    private Routine? mDropRoutine;

    /// <summary>Uniform random in [min, max]; tests pin it.</summary>
    internal Func<float, float, float> RandomRange { get; set; } = EffectRandom.Range;

    /// <summary>Sets up and starts the drop toward (offsetX, offsetZ); <paramref name="foundTran"/> is not used.</summary>
    public void StartDrop(Transform? foundTran, float offsetX, float offsetZ)
    {
        _ = foundTran;
        currentTime = 0f;
        var d = RandomRange(0.3f * far, far);
        // X and Z are the landing offset; Y is the height that YMoveCurve scales during the
        // flight.
        point = new Vector3(offsetX, RandomRange(0.5f, 1f) * Height, offsetZ);
        srcpoint = Vector3.Zero;
        isrun = true;
        // The roll d affects only the flight time, not the landing point. With far 1, d 0.5 and
        // moveMillisecond 100, the factor is 0.85 and the flight lasts 0.085 seconds; a far of 0
        // uses the factor 0.5.
        currentLen = Lerp(0.5f, 1.2f, far != 0f ? d / far : 0f) * moveMillisecond * 0.001f;

        // Child order matters: the first is moved as the icon, the second as the shadow. A missing
        // one stays null and is left out of the motion.
        icon = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        shadow = Transform.ChildCount > 1 ? Transform.GetChild(1) : null;
        if (shadow is null)
        {
            Log.Warning($"IconTreasureDropped on \"{Name}\" needs an icon and a shadow child");
        }

        if (icon is not null)
        {
            icon.LocalPosition = Vector3.Zero;
        }

        if (shadow is not null)
        {
            shadow.LocalPosition = Vector3.Zero;
        }

        mDropRoutine = StartRoutine(DropRoutine());
    }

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
        yield return null;

        while (true)
        {
            mElapse += Time.UnscaledDeltaTime;
            if (mElapse >= mStep1Duration)
            {
                OneShot.Fire(ref OnDropStep1End);
                mElapse = 0f;
                break;
            }

            yield return null;
        }

        while (true)
        {
            yield return null;
            // Starts from 0 after the first phase, so mStep2Duration covers the flight and the bob
            // together.
            mElapse += Time.UnscaledDeltaTime;
            currentTime += Time.DeltaTime;
            if (currentTime > currentLen)
            {
                isrun = false;
            }

            if (isrun)
            {
                var t = Math.Clamp(currentLen > 0f ? currentTime / currentLen : 1f, 0f, 1f);
                var y = Lerp(0f, point.Y, YMoveCurve.Evaluate(t));
                // The height passes through both curves: with point.Y at 0.8 and both curves at
                // 0.5, y is first 0.4 and then 0.2.
                var position = Vector3.Lerp(srcpoint, srcpoint + new Vector3(point.X, y, point.Z), MoveCurve.Evaluate(t));
                if (icon.IsAlive())
                {
                    icon.LocalPosition = position;
                }

                if (shadow.IsAlive())
                {
                    // The shadow follows the icon across the ground but stays at local height 0.
                    shadow.LocalPosition = new Vector3(position.X, 0f, position.Z);
                }
            }
            else if (icon.IsAlive())
            {
                var local = icon.LocalPosition;
                // Maps the sine from -1..1 to a height of 0..0.5, beginning near 0.25 as the
                // flight ends; at 3 radians per second one bob takes about 2.1 seconds. Only Y
                // changes, so X and Z stay where the flight left them.
                local.Y = Math.Clamp(((MathF.Sin(BOB_FREQUENCY * (currentTime - currentLen)) * 0.5f) + 0.5f) * 0.5f, 0f, 1f);
                icon.LocalPosition = local;
            }

            if (mElapse >= mStep2Duration)
            {
                OneShot.Fire(ref OnDropStep2End);
                mElapse = 0f;
                // Fires OnDropStep3End directly after OnDropStep2End, in the same frame.
                StopDropInvoker();
                yield break;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
