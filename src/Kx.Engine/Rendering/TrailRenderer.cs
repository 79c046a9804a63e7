using System.Numerics;

namespace Kx.Engine.Rendering;

/// <summary>
/// A trail behind a moving object: after every frame a point is added where the object moved at
/// least <see cref="MinVertexDistance"/>, and points older than <see cref="Time"/> seconds are
/// dropped. Holds the trail's data; cameras do not draw trails yet.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, float Born)> mPoints = [];

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    public bool Emitting { get; set; } = true;

    public int PositionCount => mPoints.Count;

    public Vector3 GetPosition(int index) => (uint)index < (uint)mPoints.Count ? mPoints[index].Position : Vector3.Zero;

    /// <summary>Drops every point: the trail restarts from where the object is.</summary>
    public void Clear() => mPoints.Clear();

    protected internal override void LateUpdate()
    {
        var now = Engine.Time.Elapsed;
        var expired = 0;
        while (expired < mPoints.Count && now - mPoints[expired].Born > Time)
        {
            expired++;
        }

        mPoints.RemoveRange(0, expired);
        if (!Emitting)
        {
            return;
        }

        var position = Transform.Position;
        if (mPoints.Count == 0 || Vector3.Distance(mPoints[^1].Position, position) >= MinVertexDistance)
        {
            mPoints.Add((position, now));
        }
    }

    internal override void Render(Camera camera, IGraphicsDevice device, SpriteBatch batch)
    {
    }
}
