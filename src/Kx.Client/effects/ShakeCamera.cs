using System.Collections;
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Routines;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Jitters its object (usually a camera) around its rest position for a while.</summary>
[LuaCallable]
public sealed class ShakeCamera : Behaviour
{
    public float elapsedTime;
    public Vector3 offsetVec;

    private Routine? mShakeRoutine;

    public float ShakeIntensity { get; set; }

    public float Duration { get; set; }

    /// <summary>Random in [min, max]; tests pin it.</summary>
    internal Func<float, float, float> RandomRange { get; set; } = EffectRandom.Range;

    /// <summary>
    /// Starts a shake; on a shake already running only the timer restarts with the new values,
    /// so the object never jumps back to rest in between and the rest position stays the original.
    /// </summary>
    public void StartShake(float duration, float intensity)
    {
        Duration = duration;
        ShakeIntensity = intensity;
        if (mShakeRoutine is { IsRunning: true })
        {
            elapsedTime = 0f;
            return;
        }

        mShakeRoutine = StartRoutine(Shake());
    }

    protected override void OnDestroy()
    {
        StopRoutine(mShakeRoutine);
        mShakeRoutine = null;
    }

    private IEnumerator Shake()
    {
        var rest = Transform.LocalPosition;
        elapsedTime = 0f;
        while (elapsedTime < Duration)
        {
            offsetVec = new Vector3(RandomRange(-ShakeIntensity, ShakeIntensity), RandomRange(-ShakeIntensity, ShakeIntensity), 0f);
            Transform.LocalPosition = rest + offsetVec;
            elapsedTime += Time.DeltaTime;
            yield return null;
        }

        Transform.LocalPosition = rest;
        mShakeRoutine = null;
    }
}
