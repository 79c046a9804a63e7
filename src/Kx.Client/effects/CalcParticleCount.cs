using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>A diagnostic: logs how many particles are alive in its hierarchy when it starts.</summary>
[LuaCallable]
public sealed class CalcParticleCount : Behaviour
{
    public int totalParticleCount;

    protected override void Start()
    {
        Count(Transform);
        Log.Info("Total Particle Count in Hierarchy: " + totalParticleCount);
    }

    private void Count(Transform node)
    {
        if (node.GetComponent<ParticleSystem>() is { } system)
        {
            totalParticleCount += system.ParticleCount;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            Count(node.GetChild(i));
        }
    }
}
