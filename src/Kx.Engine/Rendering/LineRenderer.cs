using System.Numerics;
using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>
/// A polyline through its points, in world space or in the object's space. Holds the line's
/// data; cameras do not draw lines yet.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] mPositions = [Vector3.Zero, new(0f, 0f, 1f)];

    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Growing keeps the existing points and adds points at the origin.</summary>
    public int PositionCount
    {
        get => mPositions.Length;
        set => Array.Resize(ref mPositions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)mPositions.Length)
        {
            Diagnostics.Log.Error($"LineRenderer.SetPosition: index {index} out of bounds ({mPositions.Length} points)");
            return;
        }

        mPositions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)mPositions.Length ? mPositions[index] : Vector3.Zero;

    /// <summary>Sets the first points from <paramref name="positions"/> (up to <see cref="PositionCount"/>).</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        Array.Copy(positions, mPositions, Math.Min(positions.Length, mPositions.Length));
    }

    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var count = Math.Min(positions.Length, mPositions.Length);
        Array.Copy(mPositions, positions, count);
        return count;
    }

    internal override void Render(Camera camera, IGraphicsDevice device, SpriteBatch batch)
    {
    }
}
