/*
 * Turns the object each frame toward a transform or a fixed point until a clock reaches the look
 * time, then calls a script. LookTransform and LookPosition choose the aim and restart the clock
 * through Begin, so a new look replaces a running one without calling the end action. The
 * component owns the script handle and disposes it when it is replaced or the component is
 * destroyed.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Turns its object to face a target or a point for a given time, then runs an end action.</summary>
[LuaCallable]
public sealed class LookTarget : Behaviour
{
    private Transform? mTarget;
    private Vector3 mPosition;
    private bool mLookAtTransform;
    private bool mLooking;
    private float mClock;
    private float mLookTime;
    private ScriptFunction? mLookEnd;

    public bool IsLooking => mLooking;

    public void LookTransform(Transform target, float lookTime)
    {
        mTarget = target;
        mLookAtTransform = true;
        Begin(lookTime);
    }

    public void LookPosition(float x, float y, float z, float lookTime)
    {
        mTarget = null;
        mPosition = new Vector3(x, y, z);
        mLookAtTransform = false;
        Begin(lookTime);
    }

    /// <summary>The action run when a look ends; it stays set for later looks.</summary>
    public void SetLookEnd(ScriptFunction? action)
    {
        // Setting the same handle again must not dispose it, as it stays in use.
        if (!ReferenceEquals(mLookEnd, action))
        {
            mLookEnd?.Dispose();
        }

        mLookEnd = action;
    }

    protected override void Update()
    {
        if (!mLooking)
        {
            return;
        }

        mClock += Time.DeltaTime;
        if (!mLookAtTransform)
        {
            Transform.LookAt(mPosition);
        }
        else if (mTarget.IsAlive())
        {
            Transform.LookAt(mTarget.Position);
        }
        else
        {
            // A lost target ends the look in this frame, and the end action still runs.
            mClock = mLookTime;
        }

        if (mClock >= mLookTime)
        {
            // The state is cleared before the action runs, so a look begun inside the action is
            // kept.
            mLooking = false;
            mTarget = null;
            RunLookEnd();
        }
    }

    protected override void OnDestroy()
    {
        mLookEnd?.Dispose();
        mLookEnd = null;
    }

    private void RunLookEnd()
    {
        try
        {
            mLookEnd?.Call();
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException)
        {
            Log.Error("LookTarget end action failed: " + e.Message);
        }
    }

    private void Begin(float lookTime)
    {
        mLookTime = lookTime;
        mClock = 0f;
        mLooking = true;
    }
}
