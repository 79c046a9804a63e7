using System.Numerics;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// A filled radar (spider) chart: one value in 0..1 per spoke, spokes evenly spaced counter-clockwise
/// from straight up, with an optional line tracing the outline.
/// </summary>
[LuaCallable]
public sealed class KxRadarMap : MaskableGraphic
{
    [LuaHidden]
    public List<float> m_PercentList = [];

    [LuaHidden]
    public List<Vector3> m_VertList = [];

    public float m_Radius = 10f;

    [LuaHidden]
    [SerializeField]
    public LineRenderer? m_LineRenderer;

    public void SetRadius(float radius) => m_Radius = radius;

    public void SetRadarPointCount(int count)
    {
        count = Math.Max(count, 0);
        m_PercentList.Clear();
        for (var i = 0; i < count; i++)
        {
            m_PercentList.Add(0f);
        }

        if (m_LineRenderer != null)
        {
            m_LineRenderer.PositionCount = count;
        }
    }

    /// <summary>Stores one spoke's value, clamped to 0..1; <paramref name="index"/> counts from 1 for scripts.</summary>
    public void UpdateRadarPoint([LuaIndex] int index, float percent)
    {
        if ((uint)index >= (uint)m_PercentList.Count)
        {
            Log.Error("RadarMap:UpdateRadarPoint error, index out of range.");
            return;
        }

        m_PercentList[index] = Math.Clamp(percent, 0f, 1f);
    }

    public void SetColorRGBA(float r, float g, float b, float a) => Color = new Color(r, g, b, a);

    public void Refresh()
    {
        var n = m_PercentList.Count;
        if (n <= 2)
        {
            Log.Warning("RadarMap: Refresh Percent Count should large than 3");
            return;
        }

        m_VertList.Clear();
        for (var i = 0; i < n; i++)
        {
            var theta = 360f / n * i * (MathF.PI / 180f);
            var r = m_Radius * m_PercentList[i];
            m_VertList.Add(new Vector3(-r * MathF.Sin(theta), r * MathF.Cos(theta), 0f));
        }

        if (m_LineRenderer != null)
        {
            m_LineRenderer.PositionCount = n;
            for (var i = 0; i < n; i++)
            {
                m_LineRenderer.SetPosition(i, m_VertList[i]);
            }
        }

        SetVerticesDirty();
    }

    public void SetOutLineOrderInLayer(int orderInLayer)
    {
        if (m_LineRenderer != null)
        {
            m_LineRenderer.SortingOrder = orderInLayer;
        }
    }

    /// <summary>
    /// A convex chart is a fan of triangles anchored on corner 0. A chart with dents (a low value
    /// between high ones) would be filled across its dents that way, so it gets one more vertex at
    /// the centre, which sees every corner, and a fan from there.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Color32 color = Color;
        foreach (var corner in m_VertList)
        {
            vh.AddVert(corner with { Z = 0f }, color, Vector2.Zero);
        }

        var n = m_VertList.Count;
        if (IsConvex())
        {
            for (var k = 2; k < n; k++)
            {
                vh.AddTriangle(0, k - 1, k);
            }

            return;
        }

        vh.AddVert(Vector3.Zero, color, Vector2.Zero);
        for (var k = 0; k < n; k++)
        {
            vh.AddTriangle(n, k, (k + 1) % n);
        }
    }

    private bool IsConvex()
    {
        var n = m_VertList.Count;
        for (var k = 0; k < n; k++)
        {
            // Corners run counter-clockwise; a clockwise turn is a dent. Rounding of collinear corners is not one.
            if (Cross(m_VertList[k], m_VertList[(k + 1) % n], m_VertList[(k + 2) % n]) < -1e-4f * m_Radius * m_Radius)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Twice the signed area of (a, b, c): positive when they turn counter-clockwise.</summary>
    private static float Cross(Vector3 a, Vector3 b, Vector3 c) =>
        ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
}
