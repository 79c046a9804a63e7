using System.Diagnostics.CodeAnalysis;
using Kx.Engine.Animation;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

/// <summary>
/// A skill warning effect whose animation and particles are re-timed to the cast time: with a
/// cast of d seconds everything plays 1/d as fast. Scripts know it without a namespace.
/// </summary>
[LuaCallable]
[SuppressMessage("Design", "CA1050:Declare types in namespaces", Justification = "scripts reach this type by its bare name")]
public sealed class SkillAlarmMono : Behaviour
{
    public float BaseDuration = 1f;
    public float Speed = 1f;

    private readonly List<(ParticleSystem System, float Lifetime, float Delay)> mSystems = [];

    public void ModifyDuration(float newDuration)
    {
        if (newDuration <= 0f)
        {
            Kx.Engine.Diagnostics.Log.Warning($"SkillAlarmMono.ModifyDuration: duration {newDuration} is not positive; kept speed {Speed}");
            return;
        }

        Speed = BaseDuration / newDuration;
        if (GetComponent<Animator>() is { } animator)
        {
            animator.Speed = Speed;
        }

        foreach (var (system, lifetime, delay) in mSystems)
        {
            system.StartDelay = delay / Speed;
            system.StartLifetime = lifetime / Speed;
        }
    }

    protected override void Awake()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GetComponent<ParticleSystem>() is { } system)
            {
                mSystems.Add((system, system.StartLifetime, system.StartDelay));
            }
        }
    }
}
