using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Re-times a particle effect as a whole.</summary>
[LuaCallable]
public sealed class EffectBehaviour : Behaviour
{
    /// <summary>
    /// Gives every particle system on the object and below it the new duration and plays it
    /// again; a playing system is stopped and cleared first, since a duration only changes while stopped.
    /// </summary>
    public void SetDuration(float duration)
    {
        foreach (var system in GetComponentsInChildren<ParticleSystem>(true))
        {
            if (system.IsPlaying)
            {
                system.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
            }

            system.Duration = duration;
            system.Play();
        }
    }
}
