using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Clears the trails of an effect that is reused from a pool, so it does not streak from its last place.</summary>
[LuaCallable]
public sealed class TrailRendererEffect : Behaviour
{
    private TrailRenderer[]? mTrails;

    public void Clear()
    {
        mTrails ??= GetComponentsInChildren<TrailRenderer>(true);
        foreach (var trail in mTrails)
        {
            if (!trail.IsDestroyed)
            {
                trail.Clear();
            }
        }

        mTrails = null;
    }
}
