using System.Numerics;
using Kx.Engine.Animation;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Rendering;

/// <summary>
/// A particle system: after <see cref="StartDelay"/> it emits <see cref="RateOverTime"/>
/// particles a second for <see cref="Duration"/> seconds (again and again when
/// <see cref="Looping"/>); each lives the <see cref="StartLifetime"/> it was born with, flying
/// from the object's position into a cone of <see cref="ShapeAngle"/> degrees around the
/// object's up axis. Simulated on scaled time; cameras draw it as camera-facing quads (see the
/// drawing half of this class).
/// </summary>
public sealed partial class ParticleSystem : Renderer
{
    private static int sNextSeed;

    private Particle[] mParticles = [];
    private int mCount;
    private float mDuration = 5f;
    private float mEmitDebt;
    private bool mEmitting;
    private uint mRandom = (uint)Interlocked.Increment(ref sNextSeed) * 2654435761u;

    [field: SerializeField]
    public bool Looping { get; set; } = true;

    [field: SerializeField]
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds a particle born from now on lives.</summary>
    [field: SerializeField]
    public float StartLifetime { get; set; } = 5f;

    [field: SerializeField]
    public float StartDelay { get; set; }

    [field: SerializeField]
    public float RateOverTime { get; set; } = 10f;

    [field: SerializeField]
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Units a second a particle starts with.</summary>
    [field: SerializeField]
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Edge length of a particle's quad in world units.</summary>
    [field: SerializeField]
    public float StartSize { get; set; } = 1f;

    [field: SerializeField]
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Times 9.81 units a second squared pulled along the world's (or the object's, when local) -Y.</summary>
    [field: SerializeField]
    public float GravityModifier { get; set; }

    /// <summary>Half-angle in degrees of the emission cone around the object's up axis; 0 emits straight up.</summary>
    [field: SerializeField]
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the ball around the object's position particles are born in.</summary>
    [field: SerializeField]
    public float ShapeRadius { get; set; }

    [field: SerializeField]
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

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

    public bool IsStopped => !IsPlaying && mCount == 0;

    /// <summary>Seconds since the system started playing.</summary>
    public float Time { get; private set; }

    public int ParticleCount => mCount;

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
                system.mCount = 0;
            }
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var system in Systems(withChildren))
        {
            system.mCount = 0;
        }
    }

    /// <summary>Advances the simulation by <paramref name="deltaSeconds"/>; the frame calls it with the scaled frame time.</summary>
    public void Simulate(float deltaSeconds)
    {
        var pull = new Vector3(0f, -9.81f * GravityModifier * deltaSeconds, 0f);
        var alive = 0;
        for (var i = 0; i < mCount; i++)
        {
            var p = mParticles[i];
            p.Age += deltaSeconds;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity += pull;
            p.Position += p.Velocity * deltaSeconds;
            mParticles[alive++] = p;
        }

        mCount = alive;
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
                while (mEmitDebt >= 1f && mCount < MaxParticles)
                {
                    Emit();
                    mEmitDebt -= 1f;
                }

                mEmitDebt = MathF.Min(mEmitDebt, 1f);
            }
        }

        if (!mEmitting && mCount == 0)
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

    private void Emit()
    {
        if (mCount == mParticles.Length)
        {
            Array.Resize(ref mParticles, Math.Clamp(mParticles.Length * 2, 16, Math.Max(16, MaxParticles)));
        }

        // A direction in the cone around +Y, a start point in the ball.
        var theta = ShapeAngle * (MathF.PI / 180f) * NextFloat();
        var phi = 2f * MathF.PI * NextFloat();
        var direction = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
        var position = Vector3.Zero;
        if (ShapeRadius > 0f)
        {
            var r = ShapeRadius * MathF.Cbrt(NextFloat());
            var a = 2f * MathF.PI * NextFloat();
            var z = (2f * NextFloat()) - 1f;
            var ring = MathF.Sqrt(1f - (z * z));
            position = new Vector3(ring * MathF.Cos(a), z, ring * MathF.Sin(a)) * r;
        }

        var velocity = direction * StartSpeed;
        if (SimulationSpace == ParticleSimulationSpace.World && IsAttached)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }

        mParticles[mCount++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Lifetime = StartLifetime,
            Size = StartSize,
            Color = StartColor,
        };
    }

    /// <summary>Uniform in [0, 1), from the system's own xorshift state.</summary>
    private float NextFloat()
    {
        var x = mRandom;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        mRandom = x == 0 ? 1u : x;
        return (x >> 8) * (1f / 16777216f);
    }

    private ParticleSystem[] Systems(bool withChildren) =>
        withChildren && IsAttached ? GetComponentsInChildren<ParticleSystem>(true) : [this];

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }
}
