/*
 * Recolours a text's finished mesh so that it runs from topColor to bottomColor. ModifyMesh pulls
 * the triangle list out of the VertexHelper, Colorize measures bounds over each run of six
 * vertices or over the whole list, and Paint turns a vertex's place inside those bounds into a
 * blend factor. The recoloured list then replaces the helper's mesh. The public fields are read
 * only while a mesh is built, so a changed value shows once something rebuilds the text, which
 * ApplyColor is there to force.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>Replaces a text's vertex colours with a two-colour gradient, over the whole text or per character.</summary>
[LuaCallable]
public sealed class KxGradient : BaseMeshEffect
{
    /// <summary>Triangle-list vertices of one character.</summary>
    private const int m_Everyword = 6;

    /// <summary>
    /// Scratch list shared by the gradients of one thread; its contents matter only within a single
    /// ModifyMesh call.
    /// </summary>
    [ThreadStatic]
    private static List<UIVertex>? tStream;

    [SerializeField]
    public Color topColor = Color.White;

    [SerializeField]
    public Color bottomColor = Color.Black;

    [SerializeField]
    public GradientScope m_Whole = GradientScope.Every;

    [SerializeField]
    public GradientType m_GradientType = GradientType.TopToDown;

    public enum GradientScope
    {
        Every = 0,
        Whole = 1,
    }

    public enum GradientType
    {
        TopToDown = 0,
        DownToTop = 1,
        LeftToRight = 2,
        RightToLeft = 3,
        LeftSlope = 4,
        RightSlope = 5,
    }

    /// <summary>Rebuilds the text by switching its object off and on.</summary>
    public void ApplyColor()
    {
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActive())
        {
            return;
        }

        var stream = tStream ??= [];
        vertexHelper.GetUIVertexStream(stream);
        if (stream.Count == 0)
        {
            return;
        }

        Colorize(stream);
        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(stream);
    }

    internal void Colorize(List<UIVertex> stream)
    {
        // Starting both bounds at the first vertex keeps the origin out of them and min at or
        // below max, so one vertex never has to move both.
        var min = Flat(stream[0].Position);
        var max = min;
        var groupStart = 0;
        for (var i = 0; i < stream.Count; i++)
        {
            var p = Flat(stream[i].Position);

            // The smaller bound moves only when the vertex does not raise the larger one.
            if (p.X > max.X)
            {
                max.X = p.X;
            }
            else if (p.X < min.X)
            {
                min.X = p.X;
            }

            if (p.Y > max.Y)
            {
                max.Y = p.Y;
            }
            else if (p.Y < min.Y)
            {
                min.Y = p.Y;
            }

            // After vertices 0 to 5, i + 1 is 6: Paint gets the range 0 to 6, end excluded, and
            // the bounds restart at vertex 6 so that one character does not stretch the next
            // one's.
            if (m_Whole == GradientScope.Every && (i + 1) % m_Everyword == 0)
            {
                Paint(stream, groupStart, i + 1, min, max);
                groupStart = i + 1;
                if (i + 1 < stream.Count)
                {
                    min = max = Flat(stream[i + 1].Position);
                }
            }
        }

        if (m_Whole == GradientScope.Whole)
        {
            Paint(stream, 0, stream.Count, min, max);
        }
    }

    private void Paint(List<UIVertex> stream, int from, int to, Vector2 min, Vector2 max)
    {
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        for (var i = from; i < to; i++)
        {
            var v = stream[i];
            var x = v.Position.X;
            var y = v.Position.Y;
            // The factor is 0 at topColor and 1 at bottomColor. For LeftSlope in a box 10 wide and
            // 20 high, the top left corner gives 0, the top right 10 / 30 = 0.33 and the bottom
            // right 30 / 30 = 1; RightSlope mirrors this from the top right.
            var t = m_GradientType switch
            {
                GradientType.TopToDown => Ratio(max.Y - y, h),
                GradientType.DownToTop => Ratio(y - min.Y, h),
                GradientType.LeftToRight => Ratio(x - min.X, w),
                GradientType.RightToLeft => Ratio(max.X - x, w),
                GradientType.LeftSlope => Ratio((x - min.X) + (max.Y - y), w + h),
                _ => Ratio((max.X - x) + (max.Y - y), w + h),
            };
            v.Color = (Color32)Color.LerpUnclamped(topColor, bottomColor, t);
            stream[i] = v;
        }
    }

    // A flat group (no height or width) takes the top colour instead of a division by zero.
    private static float Ratio(float part, float whole) => whole == 0f ? 0f : part / whole;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
