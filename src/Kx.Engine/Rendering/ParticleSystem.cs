using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;

namespace Kx.Engine.Rendering;

/// <summary>
/// A small particle system: after <see cref="StartDelay"/> it emits <see cref="RateOverTime"/>
/// particles a second for <see cref="Duration"/> seconds (again and again when
/// <see cref="Looping"/>); each lives <see cref="StartLifetime"/> seconds. It simulates particle
/// counts and ages on scaled time; cameras do not draw particles yet.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private readonly List<float> mAges = [];
    private float mDuration = 5f;
    private float mEmitDebt;
    private bool mEmitting;

    public bool Looping { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public float StartLifetime { get; set; } = 5f;

    public float StartDelay { get; set; }

    public float RateOverTime { get; set; } = 10f;

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seconds of one emission cycle; it can only change while the system is stopped.</summary>
    public float Duration
    {
        get => mDuration;
        set
        {
            if (IsPlaying)
            {
                Log.Warning("Setting the duration while the particle system is playing is not supported; stop it first.");
                return;
            }

            mDuration = MathF.Max(0.05f, value);
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsStopped => !IsPlaying && mAges.Count == 0;

    /// <summary>Seconds since the system started playing.</summary>
    public float Time { get; private set; }

    public int ParticleCount => mAges.Count;

    /// <summary>Starts (or restarts a stopped) system, and with <paramref name="withChildren"/> those below it.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren))
        {
            if (!system.IsPlaying)
            {
                system.IsPlaying = true;
                system.mEmitting = true;
                system.Time = 0f;
                system.mEmitDebt = 0f;
            }
        }
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var system in Systems(withChildren))
        {
            system.IsPlaying = false;
            system.mEmitting = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            {
                system.mAges.Clear();
            }
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren))
        {
            system.mAges.Clear();
        }
    }

    /// <summary>Advances the simulation by <paramref name="deltaSeconds"/>; the frame calls it with the scaled frame time.</summary>
    public void Simulate(float deltaSeconds)
    {
        for (var i = mAges.Count - 1; i >= 0; i--)
        {
            mAges[i] += deltaSeconds;
            if (mAges[i] >= StartLifetime)
            {
                mAges.RemoveAt(i);
            }
        }

        if (!IsPlaying)
        {
            return;
        }

        Time += deltaSeconds;
        var active = Time - StartDelay;
        if (mEmitting && active > 0f)
        {
            if (!Looping && active >= mDuration)
            {
                mEmitting = false;
            }
            else
            {
                mEmitDebt += RateOverTime * MathF.Min(deltaSeconds, active);
                while (mEmitDebt >= 1f && mAges.Count < MaxParticles)
                {
                    mAges.Add(0f);
                    mEmitDebt -= 1f;
                }

                mEmitDebt = MathF.Min(mEmitDebt, 1f);
            }
        }

        if (!mEmitting && mAges.Count == 0)
        {
            IsPlaying = false;
        }
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play(false);
        }
    }

    protected internal override void Update() => Simulate(Engine.Time.DeltaTime);

    private ParticleSystem[] Systems(bool withChildren) =>
        withChildren && IsAttached ? GetComponentsInChildren<ParticleSystem>(true) : [this];
}
