using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.UI;

namespace Kx.UI;

/// <summary>
/// Finds the links of a text ("&lt;a href=N&gt;text&lt;/a&gt;") and the boxes their glyph quads
/// cover. Characters are counted without link and colour tags, spaces and line breaks, since the
/// text renderer makes no quads for those.
/// </summary>
internal static partial class HyperlinkLayout
{
    [GeneratedRegex(@"<a href=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline)]
    private static partial Regex LinkPattern();

    [GeneratedRegex(@"<color=([^>\n\s]+)>(.*?)(</color>)", RegexOptions.Singleline)]
    private static partial Regex ColorPattern();

    [GeneratedRegex(@"<color=([^>\n\s]+)>", RegexOptions.Singleline)]
    private static partial Regex ColorOpenTag();

    /// <summary>Rebuilds <paramref name="links"/> from <paramref name="text"/>; returns the counted text.</summary>
    public static string GetOutputText(string text, List<HyperlinkInfo> links)
    {
        links.Clear();
        var buffer = new StringBuilder();
        var p = 0;
        foreach (Match match in LinkPattern().Matches(text))
        {
            buffer.Append(ColorOpenTag().Replace(text[p..match.Index], string.Empty));
            buffer.Replace("</color>", string.Empty).Replace(" ", string.Empty).Replace("\n", string.Empty);
            var start = buffer.Length;
            var linkText = match.Groups[2].Value;
            var colored = ColorPattern().Match(linkText);
            if (colored.Success)
            {
                linkText = colored.Groups[2].Value;
            }

            buffer.Append(linkText);
            links.Add(new HyperlinkInfo { StartIndex = start, EndIndex = start + linkText.Length, Name = match.Groups[1].Value });
            p = match.Index + match.Length;
        }

        buffer.Append(text, p, text.Length - p);
        return buffer.ToString();
    }

    /// <summary>One box per line: a glyph left of the one before it starts a new line.</summary>
    public static void InitHyperlinkBoxes(List<HyperlinkInfo> links, IReadOnlyList<UIVertex> vertices)
    {
        var count = vertices.Count;
        foreach (var link in links)
        {
            link.BoxList.Clear();
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"InitHyperlinkBox {4 * link.StartIndex}, {count}, {4 * link.EndIndex}"));
            var i = 4 * link.StartIndex;
            if (i >= count)
            {
                continue;
            }

            var min = Flat(vertices[i].Position);
            var max = min;
            var lastGlyphLeft = min.X;
            for (; i < 4 * link.EndIndex && i < count; i++)
            {
                var p = Flat(vertices[i].Position);

                // A glyph left of the one before it starts a new line; comparing with the box alone
                // would miss a line that starts where the box does.
                var newLine = i % 4 == 0 && p.X < lastGlyphLeft;
                if (i % 4 == 0)
                {
                    lastGlyphLeft = p.X;
                }

                if (newLine || p.X < min.X)
                {
                    link.BoxList.Add(Rect.MinMaxRect(min.X, min.Y, max.X, max.Y));
                    min = p;
                    max = p;
                }
                else
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }

            link.BoxList.Add(Rect.MinMaxRect(min.X, min.Y, max.X, max.Y));
        }
    }

    /// <summary>The number of the first link with a box holding <paramref name="point"/>, if its href is a number.</summary>
    public static int? HitTest(List<HyperlinkInfo> links, Vector2 point)
    {
        foreach (var link in links)
        {
            foreach (var box in link.BoxList)
            {
                if (box.Contains(point))
                {
                    return int.TryParse(link.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : null;
                }
            }
        }

        return null;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
