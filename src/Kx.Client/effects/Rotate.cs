using System.Numerics;
using Kx.Engine;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Spins its object about the world y axis at 100 degrees per second.</summary>
[LuaCallable]
public sealed class Rotate : Behaviour
{
    private const float DEGREES_PER_SECOND = 100f;

    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * DEGREES_PER_SECOND;
        Transform.EulerAngles = angle;
    }
}
