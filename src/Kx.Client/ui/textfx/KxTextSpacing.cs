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
        Apply(vertexHelper, stream, text.CachedTextGenerator, Alignment(text.Alignment));
    }

    /// <summary>
    /// Moves each glyph quad by <see cref="Spacing"/> per character before it on its line. Spaces
    /// and line breaks draw no quad, so quads are matched to their characters through the layout;
    /// a mesh whose quads are not the layout's (another effect changed them) counts quads as
    /// characters of one line.
    /// </summary>
    internal void Apply(VertexHelper vh, List<UIVertex> stream, TextGenerator layout, HorizontalAligmentType alignment)
    {
        var quads = stream.Count / 6;
        var cells = layout.GlyphCells;
        var lines = layout.Lines;
        if (cells.Count != quads || lines.Count == 0)
        {
            Shift(vh, stream, new Line(0, (6 * quads) - 1, 6 * quads), 0, 0, quads, alignment);
            return;
        }

        var q = 0;
        for (var li = 0; li < lines.Count && q < quads; li++)
        {
            var first = q;
            while (q < quads && cells[q] < lines[li].End)
            {
                q++;
            }

            var line = new Line(6 * first, (6 * q) - 1, 6 * (q - first));
            Shift(vh, stream, line, first, lines[li].Start, lines[li].End - lines[li].Start, alignment, cells);
        }
    }

    // Quad k of the line stands at character cells[k] - lineStart (k - firstQuad without cells).
    private void Shift(VertexHelper vh, List<UIVertex> stream, Line line, int firstQuad, int lineStart, int characters, HorizontalAligmentType alignment, IReadOnlyList<int>? cells = null)
    {
        for (var j = line.StartVertexIndex; j <= line.EndVertexIndex && j < stream.Count; j++)
        {
            var quadIndex = j / 6;
            var n = cells is null ? quadIndex - firstQuad : cells[quadIndex] - lineStart;
            var offset = alignment switch
            {
                HorizontalAligmentType.Left => Spacing * n,
                HorizontalAligmentType.Center => Spacing * (n - ((characters - 1) / 2f)),
                _ => Spacing * (n - (characters - 1)),
            };
            var v = stream[j];
            v.Position.X += offset;
            stream[j] = v;

            // Positions 3 and 5 of a quad repeat corners 2 and 0 and only live in the list.
            var quad = 4 * quadIndex;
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
