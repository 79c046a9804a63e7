/*
 * Checks link layout in two steps: GetOutputText parses tagged text into links with glyph ranges,
 * then InitHyperlinkBoxes turns those ranges into rectangles that HitTest searches. Glyphs fakes
 * the text mesh with evenly spaced quads, so no font or engine is needed and each box can be
 * computed by hand.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class HyperlinkLayoutTests
{
    /// <summary>
    /// Expected values are start, end and name, the end being exclusive: "Go" takes 0 and 1, so
    /// "here" is 2 to 6. In the third case "two words" starts at 6 and ends at 15, nine characters
    /// with its space, while the next link starts at 14, with that space left out. An empty href,
    /// or one with a line break, makes no link.
    /// </summary>
    [Theory]
    [InlineData("Go <a href=12>here</a> now", "2,6,12")]
    [InlineData("<a href=7><color=#ffcc00>Sword</color></a>", "0,5,7")]
    [InlineData("<color=#fff>A b</color>\n<a href=1>x</a> and <a href=2>two words</a> <a href=3>z</a>", "2,3,1|6,15,2|14,15,3")]
    [InlineData("no links here", "")]
    [InlineData("<a href=>empty</a><a href=9\n>x</a>", "")]
    public void Links_are_counted_without_tags_spaces_and_line_breaks(string text, string expected)
    {
        var links = new List<HyperlinkInfo>();

        HyperlinkLayout.GetOutputText(text, links);

        Assert.Equal(expected, string.Join("|", links.Select(l => $"{l.StartIndex},{l.EndIndex},{l.Name}")));
    }

    /// <summary>Glyph quads of <paramref name="perLine"/> 10-unit cells a line, lines 20 apart going down.</summary>
    private static List<UIVertex> Glyphs(int count, int perLine)
    {
        var vh = new VertexHelper();
        for (var k = 0; k < count; k++)
        {
            float x = k % perLine * 10;
            float y = -(k / perLine) * 20;
            // Quads are 8 x 16 inside cells of 10 x 20, which leaves gaps. With five a line, glyph
            // 5 starts at (0, -20).
            vh.AddRect(new Vector2(x, y), new Vector2(x + 8, y + 16), Color32.White, Vector2.Zero, Vector2.One);
        }

        return [.. vh.Vertices];
    }

    [Fact]
    public void A_link_wrapping_onto_a_second_line_gets_two_boxes_and_either_raises_its_number()
    {
        var links = new List<HyperlinkInfo>();
        HyperlinkLayout.GetOutputText("abc<a href=42>defgh</a>", links);

        HyperlinkLayout.InitHyperlinkBoxes(links, Glyphs(8, perLine: 5));

        // The link covers glyphs 3 to 7. Glyphs 3 and 4 span x 30 to 48 on the first line, and 5
        // to 7 span 0 to 28 on the second.
        Assert.Equal([new Rect(30, 0, 18, 16), new Rect(0, -20, 28, 16)], links[0].BoxList);
        Assert.Equal(42, HyperlinkLayout.HitTest(links, new Vector2(31, 1)));
        Assert.Equal(42, HyperlinkLayout.HitTest(links, new Vector2(5, -10)));
        Assert.Null(HyperlinkLayout.HitTest(links, new Vector2(5, 5)));
        // x = 48 is the right edge of the first box, which does not count as inside.
        Assert.Null(HyperlinkLayout.HitTest(links, new Vector2(48, 8)));
    }

    [Fact]
    public void Overlapping_boxes_raise_the_link_that_comes_first_and_a_link_past_the_quads_gets_none()
    {
        // The ranges overlap on glyph 1, one name is not a number, and the last range starts
        // beyond the four quads.
        var links = new List<HyperlinkInfo>
        {
            new() { StartIndex = 0, EndIndex = 2, Name = "5" },
            new() { StartIndex = 1, EndIndex = 3, Name = "6" },
            new() { StartIndex = 3, EndIndex = 4, Name = "x" },
            new() { StartIndex = 9, EndIndex = 10, Name = "7" },
        };

        HyperlinkLayout.InitHyperlinkBoxes(links, Glyphs(4, perLine: 10));

        Assert.Equal(5, HyperlinkLayout.HitTest(links, new Vector2(12, 4)));
        Assert.Equal(6, HyperlinkLayout.HitTest(links, new Vector2(25, 4)));
        // The point is inside the box of link "x", but a name that is not a number gives no hit.
        Assert.Null(HyperlinkLayout.HitTest(links, new Vector2(33, 4)));
        Assert.Empty(links[3].BoxList);
    }
}
