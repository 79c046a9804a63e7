/*
 * Checks text from font to mesh: which characters become quads, how lines wrap and align, and what
 * happens when a font's glyph atlas grows. Tests create texts through AddText, tick the engine to
 * lay them out, and read lines and characters from CachedTextGenerator or four vertices per glyph
 * from Mesh. Most share TestFont, but the atlas tests load a font of their own because they depend
 * on its 256 pixel starting width. Growth changes the texture size that UVs are divided by, so
 * meshes built earlier must be rebuilt.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.Engine.Tests.UI;

public class TextTests : UIFixture
{
    private static readonly Lazy<Font> sFont = new(() => Font.LoadSystemDefault()!);

    private static Font TestFont => sFont.Value;

    [Fact]
    public void Chinese_and_Latin_glyphs_become_quads_while_spaces_tags_and_line_breaks_make_none()
    {
        var text = AddText("更新提示 <color=#ff0000>OK</color>\nA b", new Vector2(400, 100));
        Engine.Tick();

        // Four Chinese glyphs, O, K, A and b make eight quads; the spaces, the tags and the line
        // break add none.
        Assert.Equal(4 * 8, text.Mesh.VertexCount);
        Assert.True(TestFont.HasCharacter('更') && TestFont.HasCharacter('O'), "CJK from the fallback font, Latin from the main one");
        // Quad 4 is the O, the first glyph inside the colour tag; quad 6 is the A, after the tag
        // has closed.
        var red = text.Mesh.Vertices[4 * 4];
        Assert.Equal(new Color32(255, 0, 0, 255), red.Color);
        Assert.Equal(Color32.White, text.Mesh.Vertices[4 * 6].Color);
        Assert.Equal(2, text.CachedTextGenerator.Lines.Count);
    }

    [Fact]
    public void Size_tags_make_bigger_glyphs_and_a_taller_line()
    {
        var plain = AddText("M", new Vector2(400, 100));
        var big = AddText("<size=40>M</size>", new Vector2(400, 100));
        Engine.Tick();

        // Size 40 is twice AddText's 20. The factor 1.8 leaves room for glyph boxes being rounded
        // to whole pixels.
        Assert.True(Height(big.Mesh, 0) > Height(plain.Mesh, 0) * 1.8f);
        Assert.True(big.CachedTextGenerator.Lines[0].Height > plain.CachedTextGenerator.Lines[0].Height * 1.8f);
    }

    [Fact]
    public void Words_wrap_at_the_width_CJK_breaks_anywhere_and_line_spacing_spreads_lines()
    {
        var latin = AddText("alpha beta gamma delta", new Vector2(90, 200));
        var cjk = AddText("更新提示更新提示更新提示", new Vector2(60, 200));
        Engine.Tick();

        var lines = latin.CachedTextGenerator.Lines;
        Assert.True(lines.Count >= 2);
        // The extra half pixel absorbs rounding in the measured width.
        Assert.All(lines, l => Assert.True(l.Width <= 90.5f, $"line width {l.Width}"));
        // The text has no spaces, so it can wrap only between characters. Twelve glyphs of roughly
        // 20 pixels in a width of 60 need about four lines.
        Assert.True(cjk.CachedTextGenerator.Lines.Count >= 3);

        // Measured before the spacing changes, as the baseline that has to double.
        var firstGap = lines[0].Top - lines[1].Top;
        latin.LineSpacing = 2;
        Engine.Tick();
        var spaced = latin.CachedTextGenerator.Lines;
        Assert.Equal(firstGap * 2, spaced[0].Top - spaced[1].Top, 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.LowerRight, 100f, -50f)]
    public void Alignment_places_the_text_block_in_its_rectangle(TextAnchor alignment, float expectX, float expectY)
    {
        var text = AddText("Hi", new Vector2(200, 100));
        text.Alignment = alignment;
        Engine.Tick();

        var generator = text.CachedTextGenerator;
        var line = generator.Lines[0];
        var left = generator.Characters[0].TopLeft.X;
        // The sign of the expected value picks the edge to compare: negative the left, positive
        // the right, zero the middle. The 200x100 rectangle has its edges at 100 and 50 from the
        // centre.
        var anchorX = expectX < 0 ? left : expectX > 0 ? left + line.Width : left + (line.Width / 2);
        var anchorY = expectY > 0 ? line.Top : expectY < 0 ? line.Top - generator.Size.Y : line.Top - (generator.Size.Y / 2);
        Assert.Equal(expectX, anchorX, 1.0);
        Assert.Equal(expectY, anchorY, 1.0);
    }

    [Fact]
    public void A_full_atlas_grows_keeps_its_glyphs_and_tells_texts_to_rebuild()
    {
        var font = Font.LoadSystemDefault()!;
        var text = AddText("A", new Vector2(400, 100));
        text.Font = font;
        Engine.Tick();
        // Taken before the growth, to compare with the same glyph afterwards.
        var before = font.GetGlyph('A', 14);
        var rebuilt = 0;
        // The event is static and reports any font, so growth of a font used by another test must
        // not be counted.
        void OnRebuilt(Font f) => rebuilt += ReferenceEquals(f, font) ? 1 : 0;
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            // Each new large glyph takes up atlas space, and the loop runs until the texture is no
            // longer 256 wide.
            for (var c = 0x4E00; font.Texture.Width == 256; c++)
            {
                font.GetGlyph(c, 48);
            }
        }
        finally
        {
            // Removed even when a glyph call throws, because the static event would otherwise keep
            // calling this handler in later tests.
            Font.TextureRebuilt -= OnRebuilt;
        }

        Assert.Equal(1, rebuilt);
        // No tick has run since the growth, so the flag must come from the growth itself.
        Assert.True(text.IsVerticesDirty);
        var after = font.GetGlyph('A', 14);
        // The glyph keeps its pixel position in the larger atlas; only UVs, which depend on the
        // texture size, go stale.
        Assert.Equal(before, after);
        var atlas = font.Texture.GetRawTextureData();
        var covered = 0;
        for (var y = 0; y < after.Height; y++)
        {
            for (var x = 0; x < after.Width; x++)
            {
                // Reads the fourth byte of a four-byte pixel. The row offset uses the new texture
                // width, so pixels copied with the old row length would be missed.
                covered += atlas[((((after.AtlasY + y) * font.Texture.Width) + after.AtlasX + x) * 4) + 3] > 128 ? 1 : 0;
            }
        }

        Assert.True(covered > 10, "the glyph's pixels survive the growth");
    }

    [Fact]
    public void Texts_and_world_texts_built_before_another_text_grows_the_atlas_point_at_their_glyphs_in_the_grown_atlas()
    {
        // A font of their own: the shared test font may already be grown by other tests.
        var font = Font.LoadSystemDefault()!;
        var text = AddText("Ab", new Vector2(400, 100));
        text.Font = font;
        var world = new SceneObject("world label").AddComponent<RichTextMesh>();
        world.Font = font;
        world.FontSize = 20;
        world.Text = "Ab";
        // Read now so that the label has a mesh from before the growth; it isn't under the canvas.
        _ = world.Mesh;
        Engine.Tick();
        Assert.Equal(256, font.Texture.Width);

        // 200 glyphs at size 48 need far more than the 65536 pixels of a 256x256 atlas, so this
        // text forces the growth.
        var other = AddText(new string(Enumerable.Range(0x4E00, 200).Select(c => (char)c).ToArray()), new Vector2(1200, 700));
        other.Font = font;
        other.FontSize = 48;
        Engine.Tick();
        Assert.True(font.Texture.Width > 256, $"atlas {font.Texture.Width}");
        // The atlas grew while the previous frame was building, so the texts built before that get
        // their new UVs in this one.
        Engine.Tick();

        // Each quad's first corner is its glyph's top-left in the atlas (bottom row first).
        Vector2 TopLeft(FontGlyph g) => new((float)g.AtlasX / font.Texture.Width, (float)(g.AtlasY + g.Height) / font.Texture.Height);
        // Size 20 matches both labels; another size would be a different glyph in the atlas. A
        // glyph at pixel 64 has u 0.25 in a 256 wide atlas but 0.125 in a 512 wide one.
        var a = font.GetGlyph('A', 20);
        var b = font.GetGlyph('b', 20);
        Assert.Equal(TopLeft(a), text.Mesh.Vertices[0].Uv0);
        Assert.Equal(TopLeft(b), text.Mesh.Vertices[4].Uv0);
        Assert.Equal(TopLeft(a), world.Mesh.Uv[0]);
        Assert.Equal(TopLeft(b), world.Mesh.Uv[4]);

        // Rebuilt once for the growth, then left alone.
        Engine.Tick();
        Assert.Equal(0, UI.RebuildsLastFrame);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    public void Data_that_is_not_a_font_is_refused_with_a_clear_error(byte[] data)
    {
        // Empty and garbage data must both fail in the constructor, with the font's name in the
        // message.
        var e = Assert.Throws<InvalidDataException>(() => new Font("broken", data));
        Assert.Contains("broken", e.Message);
    }

    private Text AddText(string content, Vector2 size)
    {
        var text = Add<Text>("text", new Vector2(640, 360), size);
        text.Font = TestFont;
        text.FontSize = 20;
        text.Content = content;
        return text;
    }

    /// <summary>
    /// Corners run TL, TR, BR, BL, so vertex 0 minus vertex 3 is the quad's left edge.
    /// </summary>
    private static float Height(UIMesh mesh, int quad) => mesh.Vertices[(quad * 4) + 0].Position.Y - mesh.Vertices[(quad * 4) + 3].Position.Y;
}
