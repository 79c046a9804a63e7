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

    /// <summary>A fan of triangles anchored on the first corner.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Color32 color = Color;
        foreach (var corner in m_VertList)
        {
            vh.AddVert(corner with { Z = 0f }, color, Vector2.Zero);
        }

        for (var k = 2; k < m_VertList.Count; k++)
        {
            vh.AddTriangle(0, k - 1, k);
        }
    }
}
