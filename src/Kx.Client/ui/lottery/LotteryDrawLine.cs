using System.Numerics;
using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// Builds one stroke of the lottery drawing: resamples the pointer path at even spacing, feeds the
/// stroke's line renderer, and builds two meshes of camera-facing quads, a glow tapered along the
/// whole stroke and a trail (shared by all strokes) whose quads shrink away within
/// <see cref="disAppearTime"/> of appearing.
/// </summary>
[LuaCallable]
public sealed class LotteryDrawLine
{
    public const float disAppearTime = 0.3f;

    /// <summary>One segment may add at most this many samples more than one; a longer jump is not resampled.</summary>
    private const int MaxSamplesPerSegment = 100;

    private const float QuadZ = 0.1f;

    private static readonly Vector2[] sQuadUvs = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)];

    private readonly List<Vector3> mVertices = [];
    private readonly List<Vector2> mUvs = [];
    private readonly List<int> mTriangles = [];
    private Mesh? trailMesh;

    public float spanPixed = 20f;

    public float width = 100f;

    public int offsit = 5;

    public AnimationCurve curve = new();

    [LuaHidden]
    public List<Vector3> linePos { get; } = [];

    [LuaHidden]
    public List<Vector3> OlinePos { get; } = [];

    [LuaHidden]
    public List<float> timeArray { get; } = [];

    [LuaHidden]
    public List<int> pointIndexArray { get; } = [];

    public float curTime { get; private set; }

    [LuaHidden]
    public LineRenderer? lineRenderer { get; private set; }

    [LuaHidden]
    public Mesh? lineMesh { get; private set; }

    /// <summary>The trail mesh all strokes share, made on first use.</summary>
    public Mesh TrailMesh => trailMesh ??= new Mesh("Custom Trail Mesh") { IsDynamic = true };

    /// <summary>Starts a stroke on <paramref name="lineObject"/>: the path, the samples, the trail and the stroke clock begin anew.</summary>
    public void SetLineObject(SceneObject lineObject, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(lineObject);
        lineRenderer = lineObject.GetComponent<LineRenderer>();
        lineMesh = mesh;
        linePos.Clear();
        OlinePos.Clear();
        if (lineRenderer != null)
        {
            lineRenderer.PositionCount = 0;
        }

        TrailMesh.Clear();
        timeArray.Clear();
        pointIndexArray.Clear();
        curTime = 0f;
    }

    public void AddPoint(float x, float y) => AddPoint(new Vector2(x, y));

    /// <summary>
    /// Adds a pointer position: the path's last point follows the finger until it is far enough
    /// (√(100 × <see cref="spanPixed"/>)) from the one before, and is then fixed.
    /// </summary>
    [LuaHidden]
    public void AddPoint(Vector2 p)
    {
        var point = new Vector3(p, 0f);
        if (linePos.Count < 2)
        {
            linePos.Add(point);
        }
        else
        {
            if (Vector3.DistanceSquared(point, linePos[^2]) < spanPixed * 100f)
            {
                linePos[^1] = point;
            }
            else
            {
                linePos.Add(point);
            }

            OrganizeVertices();
        }

        if (lineRenderer != null)
        {
            lineRenderer.PositionCount = OlinePos.Count;
            for (var i = 0; i < OlinePos.Count; i++)
            {
                lineRenderer.SetPosition(i, OlinePos[i]);
            }
        }

        DrawGLOW();
        DrawTrail();
    }

    /// <summary>Rebuilds the stroke's glow: one quad per sample, sized by <see cref="curve"/> along the stroke.</summary>
    public void DrawGLOW()
    {
        var n = OlinePos.Count;
        if (lineMesh is null || n < 2)
        {
            return;
        }

        BeginQuads();
        for (var i = 0; i < n; i++)
        {
            var p = At(i);
            var (d, normal) = n != 2 && i < n - 1 ? Facing(At(i + 1) - p) : (Vector3.Zero, Vector3.UnitX);
            var w = width * curve.Evaluate(Math.Clamp(i / (float)n, 0f, 1f));
            AddQuad(p, d, normal, w);
        }

        EndQuads(lineMesh);
    }

    /// <summary>
    /// Rebuilds the shared trail: the samples of each batch shrink linearly from full width when
    /// the batch appeared to nothing <see cref="disAppearTime"/> later, all turned towards sample
    /// (batch number + 1).
    /// </summary>
    private void DrawTrail()
    {
        var n = OlinePos.Count;
        if (n < 2)
        {
            return;
        }

        BeginQuads();
        var c = 0;
        for (var k = 0; k < timeArray.Count; k++)
        {
            var end = Math.Min(n, pointIndexArray[k]);
            var age = Math.Clamp(curTime - timeArray[k], 0f, disAppearTime);
            var w = width * (disAppearTime - age) / disAppearTime;
            for (var i = c; i < end; i++)
            {
                var p = At(i);
                var (d, normal) = n > 2 && k < n - 1 ? Facing(At(k + 1) - p) : (Vector3.Zero, Vector3.UnitX);
                AddQuad(p, d, normal, w);
            }

            c = end;
        }

        EndQuads(TrailMesh);
    }

    /// <summary>Resamples the path at <see cref="spanPixed"/>, records the batch and rebuilds the glow profile.</summary>
    private void OrganizeVertices()
    {
        OlinePos.Clear();
        if (linePos.Count < 2)
        {
            return;
        }

        OlinePos.Add(linePos[0]);
        for (var k = 1; k < linePos.Count; k++)
        {
            var basePoint = OlinePos[^1];
            var v = linePos[k] - basePoint;
            var length = v.Length();
            if (length < spanPixed)
            {
                continue;
            }

            // The first sample repeats the base; the path point itself is not kept.
            var step = v / length * spanPixed;
            var count = (int)MathF.Ceiling(length / spanPixed);
            for (var j = 0; j < count; j++)
            {
                if (j > MaxSamplesPerSegment)
                {
                    return;
                }

                OlinePos.Add(basePoint + (step * j));
            }
        }

        curTime += Time.DeltaTime;
        if (pointIndexArray.Count == 0 || pointIndexArray[^1] < OlinePos.Count)
        {
            timeArray.Add(curTime);
            pointIndexArray.Add(OlinePos.Count);
        }

        RebuildCurve(OlinePos.Count);
    }

    private void RebuildCurve(int n)
    {
        // A taper length below one sample would divide by zero; such a stroke gets the plain profile.
        if (offsit > 0 && 2 * offsit < n)
        {
            var t = 1f / (n / offsit);
            curve.Keys = [new Keyframe(0f, 0f), new Keyframe(t, 1f), new Keyframe(1f - t, 1f), new Keyframe(1f, 0f)];
        }
        else
        {
            curve.Keys = [new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)];
        }
    }

    private Vector3 At(int i) => new(OlinePos[i].X, OlinePos[i].Y, QuadZ);

    private static (Vector3 Direction, Vector3 Normal) Facing(Vector3 towards)
    {
        var d = Vectors.NormalizeOrZero(towards);
        return (d, Vectors.NormalizeOrZero(Vector3.Cross(d, Vector3.UnitZ)));
    }

    private void BeginQuads()
    {
        mVertices.Clear();
        mUvs.Clear();
        mTriangles.Clear();
    }

    private void AddQuad(Vector3 p, Vector3 d, Vector3 n, float w)
    {
        var first = mVertices.Count;
        mVertices.Add(p + (n * w) - (d * w));
        mVertices.Add(p - (n * w) - (d * w));
        mVertices.Add(p + (n * w) + (d * w));
        mVertices.Add(p - (n * w) + (d * w));
        mUvs.AddRange(sQuadUvs);
        mTriangles.Add(first);
        mTriangles.Add(first + 1);
        mTriangles.Add(first + 2);
        mTriangles.Add(first + 1);
        mTriangles.Add(first + 3);
        mTriangles.Add(first + 2);
    }

    private void EndQuads(Mesh mesh)
    {
        mesh.Clear();
        mesh.SetVertices(mVertices);
        mesh.SetTriangles(mTriangles, 0);
        mesh.SetUVs(0, mUvs);
        mesh.RecalculateNormals();
    }
}
