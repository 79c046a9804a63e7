using Kx.Engine;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Keeps its model's forward axis pointed at <see cref="targetTrans"/> while one is set.</summary>
[LuaCallable]
public sealed class ModelBehaviour : Behaviour
{
    public Transform? targetTrans;

    protected override void Update()
    {
        if (targetTrans.IsAlive())
        {
            Transform.LookAt(targetTrans.Position);
        }
    }
}
