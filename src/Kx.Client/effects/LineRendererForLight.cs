/*
 * Animates a line of jittering points between two fixed ends. SetParams computes the rest points,
 * gives the inner ones random targets and draws the line; Update then moves each inner point
 * toward its target and asks NewTarget for another on arrival. The three arrays share one length
 * and index, so they must be rebuilt together. Nothing moves until SetParams has run, and OnEnable
 * puts the points back at rest.
 */
using System.Globalization;
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// A flickering lightning line between two points: its inner points wander toward random
/// targets around their rest places and pick a new target each time they arrive.
/// </summary>
[LuaCallable]
public sealed class LineRendererForLight : Behaviour
{
    private const float ARRIVE_DISTANCE = 0.1f;

    public int MaxCount = 3;
    public float speed = 1f;
    public float MinRange = 1f;
    public float MaxRange = 2f;

    private Vector3[] mRest = [];
    private Vector3[] mTargets = [];
    private Vector3[] mCurrent = [];
    private LineRenderer? mLine;

    /// <summary>Random in [min, max]; tests pin it.</summary>
    internal Func<float, float, float> RandomRange { get; set; } = EffectRandom.Range;

    public void SetParams(float startX, float startY, float startZ, float endX, float endY, float endZ)
    {
        var start = new Vector3(startX, startY, startZ);
        var end = new Vector3(endX, endY, endZ);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "LineRendererForLight SetParams={0}, {1}", start, end));
        var count = Math.Max(2, MaxCount);
        mRest = new Vector3[count];
        mTargets = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            // Count is at least 2, so the divisor is never zero; with 3 points the fractions are
            // 0, 0.5 and 1.
            mRest[i] = Vector3.Lerp(start, end, (float)i / (count - 1));
        }

        // A copy, so that moving the current points leaves the rest points, which NewTarget
        // measures from, unchanged.
        mCurrent = (Vector3[])mRest.Clone();
        for (var i = 0; i < count; i++)
        {
            mTargets[i] = i == 0 || i == count - 1 ? mRest[i] : NewTarget(i);
        }

        if (Line() is { } line)
        {
            line.PositionCount = count;
            line.SetPositions(mCurrent);
        }
    }

    protected override void OnEnable()
    {
        if (mRest.Length > 0 && Line() is { } line)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "LineRendererForLight SetPositions={0}", mRest.Length));
            line.PositionCount = mRest.Length;
            line.SetPositions(mRest);
            mCurrent = (Vector3[])mRest.Clone();
        }
    }

    protected override void Update()
    {
        // Fewer than three points means there is no inner point to move, which also covers the
        // empty arrays before SetParams.
        if (mCurrent.Length < 3 || Line() is not { } line)
        {
            return;
        }

        var step = speed * Time.DeltaTime;
        for (var i = 1; i < mCurrent.Length - 1; i++)
        {
            mCurrent[i] = Engine.Maths.Vectors.MoveTowards(mCurrent[i], mTargets[i], step);
            if (Vector3.Distance(mCurrent[i], mTargets[i]) < ARRIVE_DISTANCE)
            {
                mCurrent[i] = mTargets[i];
                mTargets[i] = NewTarget(i);
            }

            line.SetPosition(i, mCurrent[i]);
        }
    }

    private Vector3 NewTarget(int index)
    {
        // A uniform point inside the unit sphere, by rejection.
        Vector3 offset;
        do
        {
            offset = new Vector3(RandomRange(-1f, 1f), RandomRange(-1f, 1f), RandomRange(-1f, 1f));
        }
        while (offset.LengthSquared() > 1f);

        // The offset is at most 1 long, so MinRange bounds the factor, not the distance: an offset
        // of length 0.5 with factor 1 lands 0.5 from rest.
        return mRest[index] + (offset * RandomRange(MinRange, MaxRange));
    }

    private LineRenderer? Line() => mLine.IsAlive() ? mLine : mLine = GetComponent<LineRenderer>();
}
