using System.Numerics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>An effect's authored play length and delay, for scripts, and the stretch of its level-up lines.</summary>
[LuaCallable]
public sealed class EffectCustomData : Behaviour
{
    public float duration;
    public float delay;

    public float getDuration() => duration;

    public float getDelay() => delay;

    /// <summary>Moves point 1 of every line below the object to (w, h, 1); point 0 stays as authored.</summary>
    public void setLevelupSpriteRender(float w, float h)
    {
        foreach (var line in GetComponentsInChildren<LineRenderer>(true))
        {
            line.SetPosition(1, new Vector3(w, h, 1f));
        }
    }
}
