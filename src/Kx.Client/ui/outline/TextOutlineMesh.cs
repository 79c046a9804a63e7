using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.UI;

namespace Kx.UI;

/// <summary>
/// Grows every glyph triangle of a text's triangle list outwards by the outline width and writes
/// what the outline shader needs into the spare channels: uv1/uv2 the glyph's incoming atlas
/// rectangle, uv3 and tangent.zw the outline colour, normal.z the width. No vertex is added.
/// </summary>
internal static class TextOutlineMesh
{
    public static void Apply(List<UIVertex> stream, Color outlineColor, int outlineWidth)
    {
        var count = stream.Count;
        for (var i = 0; i <= count - 3; i += 3)
        {
            ProcessTriangle(stream, i, outlineColor, outlineWidth);
        }
    }

    private static void ProcessTriangle(List<UIVertex> stream, int i, Color color, int width)
    {
        var a = stream[i];
        var b = stream[i + 1];
        var c = stream[i + 2];
        var pA = new Vector2(a.Position.X, a.Position.Y);
        var pB = new Vector2(b.Position.X, b.Position.Y);
        var pC = new Vector2(c.Position.X, c.Position.Y);
        var centre = (Min(pA, pB, pC) + Max(pA, pB, pC)) / 2f;

        // UV change per unit of length is taken along the glyph's own edges, so glyphs stored
        // rotated or mirrored in the atlas widen the right way.
        var d1 = MathF.Abs(Vector2.Dot(Vector2.Normalize(pB - pA), Vector2.UnitX));
        var d2 = MathF.Abs(Vector2.Dot(Vector2.Normalize(pC - pB), Vector2.UnitX));
        Vector2 edgeX, edgeY, uvX, uvY;
        if (d1 > d2)
        {
            edgeX = pB - pA;
            edgeY = pC - pB;
            uvX = b.Uv0 - a.Uv0;
            uvY = c.Uv0 - b.Uv0;
        }
        else
        {
            edgeX = pC - pB;
            edgeY = pB - pA;
            uvX = c.Uv0 - b.Uv0;
            uvY = b.Uv0 - a.Uv0;
        }

        var uvMin = Min(a.Uv0, b.Uv0, c.Uv0);
        var uvMax = Max(a.Uv0, b.Uv0, c.Uv0);
        var stepX = uvX / edgeX.Length() * (edgeX.X > 0 ? 1f : -1f);
        var stepY = uvY / edgeY.Length() * (edgeY.Y > 0 ? 1f : -1f);
        var uv3 = new Vector2(color.R, color.G);
        var tangent = new Vector4(0f, 0f, color.B, color.A);
        var normal = new Vector3(0f, 0f, width);

        for (var k = 0; k < 3; k++)
        {
            var v = stream[i + k];
            var dx = centre.X < v.Position.X ? width : -width;
            var dy = centre.Y < v.Position.Y ? width : -width;
            v.Position = new Vector3(v.Position.X + dx, v.Position.Y + dy, v.Position.Z);
            v.Uv0 += (stepX * dx) + (stepY * dy);
            v.Uv1 = uvMin;
            v.Uv2 = uvMax;
            v.Uv3 = uv3;
            v.Tangent = tangent;
            v.Normal = normal;
            stream[i + k] = v;
        }
    }

    private static float Min(float a, float b) => a < b ? a : b;

    private static float Max(float a, float b) => a > b ? a : b;

    private static Vector2 Min(Vector2 a, Vector2 b, Vector2 c) => new(Min(Min(a.X, b.X), c.X), Min(Min(a.Y, b.Y), c.Y));

    private static Vector2 Max(Vector2 a, Vector2 b, Vector2 c) => new(Max(Max(a.X, b.X), c.X), Max(Max(a.Y, b.Y), c.Y));
}
