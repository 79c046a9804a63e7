using System.Numerics;
using Kx.Engine;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Keeps its object <see cref="Height"/> above a target, after every other per-frame update.</summary>
[LuaCallable]
public sealed class SyncPosition : Behaviour
{
    public Transform? SyncTargetTransfom;
    public bool EnableSync;
    public float Height;

    protected override void LateUpdate()
    {
        if (EnableSync && SyncTargetTransfom.IsAlive())
        {
            Transform.Position = SyncTargetTransfom.Position + new Vector3(0f, Height, 0f);
        }
    }
}
