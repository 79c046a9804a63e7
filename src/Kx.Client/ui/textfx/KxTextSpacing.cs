using Kx.Engine.Diagnostics;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>Adds letter spacing to a text, line by line, keeping its left, centre or right alignment.</summary>
[LuaCallable]
public sealed class KxTextSpacing : BaseMeshEffect
{
    [ThreadStatic]
    private static List<UIVertex>? tStream;

    public float Spacing = 1f;

    public enum HorizontalAligmentType
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>One text line in the triangle list: its first and last (inclusive) positions.</summary>
    public readonly record struct Line(int StartVertexIndex, int EndVertexIndex, int VertexCount);

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActive() || vertexHelper.CurrentVertCount == 0)
        {
            return;
        }

        if (GetComponent<Text>() is not { } text)
        {
            Log.Error("Missing Text component");
            return;
        }

        var stream = tStream ??= [];
        vertexHelper.GetUIVertexStream(stream);
        Apply(vertexHelper, stream, text.Content, Alignment(text.Alignment));
    }

    internal void Apply(VertexHelper vh, List<UIVertex> stream, string content, HorizontalAligmentType alignment)
    {
        var lines = content.Split('\n');
        var start = 0;
        for (var li = 0; li < lines.Length; li++)
        {
            // Every line but the last counts one quad more, for its line break; a single line too.
            var last = li == lines.Length - 1 && li > 0;
            var count = 6 * (lines[li].Length + (last ? 0 : 1));
            var line = new Line(start, start + count - 1, count);
            Shift(vh, stream, line, last, alignment);
            start = line.EndVertexIndex + 1;
        }
    }

    private void Shift(VertexHelper vh, List<UIVertex> stream, Line line, bool last, HorizontalAligmentType alignment)
    {
        var s = line.StartVertexIndex;
        var d = line.EndVertexIndex - s + (last ? 6 : 0);
        for (var j = s; j <= line.EndVertexIndex && j < stream.Count; j++)
        {
            var n = (j - s) / 6;
            var offset = alignment switch
            {
                HorizontalAligmentType.Left => Spacing * n,
                HorizontalAligmentType.Center => Spacing * (n - (d / 12) + ((d / 6) % 2 == 0 ? 0.5f : 0f)),
                _ => Spacing * (((j - d - s) / 6) + 1),
            };
            var v = stream[j];
            v.Position.X += offset;
            stream[j] = v;

            // Positions 3 and 5 of a quad repeat corners 2 and 0 and only live in the list.
            var quad = 4 * (j / 6);
            var corner = (j % 6) switch { 0 => 0, 1 => 1, 2 => 2, 4 => 3, _ => -1 };
            if (corner >= 0 && quad + corner < vh.CurrentVertCount)
            {
                vh.SetUIVertex(v, quad + corner);
            }
        }
    }

    private static HorizontalAligmentType Alignment(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAligmentType.Left,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
        _ => HorizontalAligmentType.Right,
    };
}
