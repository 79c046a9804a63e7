/*
 * Places the object by the time elapsed since StartMove rather than by adding steps, so uneven
 * frames do not build up error.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Moves its object in a straight line from <see cref="StartPoint"/> to <see cref="EndPoint"/> at <see cref="Speed"/> units per second.</summary>
[LuaCallable]
public sealed class SmoothMovement : Behaviour
{
    private const float MIN_DISTANCE = 0.001f;

    public Vector3 StartPoint;
    public Vector3 EndPoint;
    public float Speed = 8f;
    public bool Move;

    private float mStartTime;
    private float mInverseDistance;

    public void StartMove()
    {
        mStartTime = Time.Elapsed;
        var distance = Vector3.Distance(StartPoint, EndPoint);
        // Points this close would make the inverse huge or infinite, so a fixed factor is used.
        mInverseDistance = distance <= MIN_DISTANCE ? 1f / 3f : 1f / distance;
        Move = true;
    }

    protected override void Update()
    {
        if (!Move)
        {
            return;
        }

        // Over 16 units at speed 8, one second gives 8 / 16 = 0.5; the clamp later holds the
        // object at EndPoint.
        var progress = Math.Clamp((Time.Elapsed - mStartTime) * Speed * mInverseDistance, 0f, 1f);
        Transform.Position = Vector3.Lerp(StartPoint, EndPoint, progress);
    }
}
