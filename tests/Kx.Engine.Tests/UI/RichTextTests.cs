/*
 * Checks sprites placed inside text by RichText. A tag naming a sprite of the SpriteAsset becomes
 * one character of the layout, drawn as a quad in SpriteMesh, while the glyphs go to the text's
 * ordinary Mesh. Tests create a text through AddText, tick the engine to lay it out, and compare
 * CachedTextGenerator's characters with both meshes. Sheet supplies a two-sprite asset whose pixel
 * rectangles give the expected UVs. Positions are derived from the loaded font's metrics, so the
 * tests don't depend on which font the system provides.
 */
using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Maths;
using Kx.Engine.UI;

namespace Kx.Engine.Tests.UI;

public class RichTextTests : UIFixture
{
    private const int Size = 20;
    /// <summary>
    /// Loaded on first use and then shared by the tests of this class.
    /// </summary>
    private static readonly Lazy<Font> sFont = new(() => Font.LoadSystemDefault()!);

    private static Font TestFont => sFont.Value;

    [Fact]
    public void Two_sprites_sit_in_the_line_one_line_high_with_their_own_uvs_and_advance_the_text()
    {
        var text = AddText("A<sprite name=\"star\">B<sprite index=1>", Sheet());
        Engine.Tick();

        var generator = text.CachedTextGenerator;
        var line = Assert.Single(generator.Lines);
        var metrics = TestFont.GetMetrics(Size);
        // Top - Ascent is the baseline, rounded to a whole pixel as the sprites' placement is.
        // Descent is added as a signed offset to reach the bottom of the line.
        var bottom = MathF.Round(line.Top - line.Ascent) + metrics.Descent;
        var top = bottom + metrics.LineHeight;
        var chars = generator.Characters;

        // Glyphs A and B are the text's mesh; the sprites are characters 1 and 3 of the displayed text.
        Assert.Equal(8, text.Mesh.VertexCount);
        // A, star, B, wide and a closing entry, whose position marks the end of the text.
        Assert.Equal(5, chars.Count);
        var star = chars[1].TopLeft.X;
        var wide = chars[3].TopLeft.X;
        Assert.Equal(chars[0].TopLeft.X + chars[0].Advance, star, 3);
        // Sprites are one line high and keep their proportions: 32x32 advances one line height,
        // and 32x16 below advances two.
        Assert.Equal(star + metrics.LineHeight, chars[2].TopLeft.X, 3);
        Assert.Equal(wide + (2 * metrics.LineHeight), chars[4].TopLeft.X, 3);
        Assert.Equal(chars[4].TopLeft.X - chars[0].TopLeft.X, text.PreferredWidth, 3);

        // TL, TR, BR, BL per sprite: "star" is the left square of the 64x32 sheet, index 1 the 2:1 strip at the bottom right.
        (Vector2 Position, Vector2 Uv)[] expected =
        [
            (new(star, top), new(0, 1)), (new(star + metrics.LineHeight, top), new(0.5f, 1)),
            (new(star + metrics.LineHeight, bottom), new(0.5f, 0)), (new(star, bottom), new(0, 0)),
            (new(wide, top), new(0.5f, 0.5f)), (new(wide + (2 * metrics.LineHeight), top), new(1, 0.5f)),
            (new(wide + (2 * metrics.LineHeight), bottom), new(1, 0)), (new(wide, bottom), new(0.5f, 0)),
        ];
        var sprites = text.SpriteMesh.Vertices;
        Assert.Equal(expected.Length, sprites.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector2.Distance(expected[i].Position, new Vector2(sprites[i].Position.X, sprites[i].Position.Y)) < 1e-3f, $"vertex {i}: {sprites[i].Position}, expected {expected[i].Position}");
            Assert.Equal(expected[i].Uv, sprites[i].Uv0);
            Assert.Equal(Color32.White, sprites[i].Color);
        }

        // Two quads with two triangles each, so 2 * 6 indices.
        Assert.Equal(12, text.SpriteMesh.IndexCount);
    }

    [Theory]
    [InlineData("A<sprite name=\"unknown-moon\">B", true, "<sprite name=\"unknown-moon\">")]
    [InlineData("A<sprite index=7>B", true, "<sprite index=7>")]
    [InlineData("A<sprite name=orphan-star>B", false, "<sprite name=orphan-star>")]
    public void A_sprite_the_asset_lacks_takes_no_room_draws_nothing_and_is_logged_once(string content, bool withAsset, string tag)
    {
        using var log = new LogCapture();
        var text = AddText(content, withAsset ? Sheet() : null);
        Engine.Tick();
        // The colour change forces a second build, which would repeat the warning if it were
        // raised per build.
        text.Color = Color.Yellow;
        Engine.Tick();

        var chars = text.CachedTextGenerator.Characters;
        // A, B and the closing entry: the unresolved tag leaves no character behind, so B starts
        // right where A's advance ends.
        Assert.Equal(3, chars.Count);
        Assert.Equal(chars[0].TopLeft.X + chars[0].Advance, chars[1].TopLeft.X, 3);
        Assert.Equal(8, text.Mesh.VertexCount);
        Assert.Equal(0, text.SpriteMesh.IndexCount);
        // The warning quotes the tag as written, which lets an author find it in the content.
        Assert.Single(log.Warnings, w => w.Contains(tag, StringComparison.Ordinal));
    }

    [Fact]
    public void A_plain_text_shows_a_sprite_tag_as_written()
    {
        var text = Add<Text>("plain", new Vector2(640, 360), new Vector2(600, 100));
        text.Font = TestFont;
        text.FontSize = Size;
        text.Content = "<sprite index=0>";
        Engine.Tick();

        // The expected string lacks the space because spaces produce no quad: 15 visible
        // characters make 60 vertices.
        Assert.Equal("<spriteindex=0>".Length * 4, text.Mesh.VertexCount);
    }

    [Fact]
    public void Sprites_keep_their_colours_but_take_the_text_alpha_and_the_group_alpha()
    {
        var text = AddText("A<sprite index=0>", Sheet());
        text.Color = new Color(1, 0, 0, 0.5f);
        Engine.Tick();

        // Alpha 0.5 becomes 0.5 * 255 = 127.5, rounded to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), text.Mesh.Vertices[0].Color);
        // The text's red doesn't tint the sprites; they stay white and take over just the alpha.
        Assert.All(text.SpriteMesh.Vertices.ToArray(), v => Assert.Equal(new Color32(255, 255, 255, 128), v.Color));

        text.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Engine.Tick();
        // 0.5 * 0.5 * 255 is about 64. The range allows for rounding once or twice on the way.
        Assert.All(text.SpriteMesh.Vertices.ToArray(), v => Assert.InRange(v.Color.A, 63, 65));
    }

    [Fact]
    public void Replacing_the_sprite_asset_rebuilds_the_sprites_and_none_removes_them()
    {
        // Starts without an asset, so the sprite can appear only if assigning one later triggers a
        // rebuild of the same content.
        var text = AddText("<sprite name=\"star\">", null);
        Engine.Tick();
        Assert.Equal(0, text.SpriteMesh.IndexCount);

        text.SpriteAsset = Sheet();
        Engine.Tick();
        Assert.Equal(6, text.SpriteMesh.IndexCount);
        // The sprites must share the asset's texture, since their UVs are fractions of it.
        Assert.Same(text.SpriteAsset.Texture, text.SpriteAsset.Sprites[0].Texture);

        text.SpriteAsset = null;
        Engine.Tick();
        Assert.Equal(0, text.SpriteMesh.IndexCount);
    }

    /// <summary>A 64x32 sheet: "star" the left 32x32 square, "wide" the 32x16 strip at the bottom right.</summary>
    internal static InlineSpriteAsset Sheet()
    {
        var texture = new TextureData("sheet", 64, 32, new byte[64 * 32 * 4]);
        // Each rectangle is x, y, width, height in pixels, with y counted from the bottom. The
        // order matters: index=0 means "star" and index=1 means "wide".
        return new InlineSpriteAsset("sheet", Sprite.Cut(texture,
        [
            new SpriteInfo("star", new Vector4(0, 0, 32, 32), new Vector2(0.5f), Vector4.Zero),
            new SpriteInfo("wide", new Vector4(32, 0, 32, 16), new Vector2(0.5f), Vector4.Zero),
        ]));
    }

    /// <summary>
    /// Creates a text wide enough for the short contents used here to stay on one line. A null
    /// asset is allowed and leaves sprite tags unresolved.
    /// </summary>
    private RichText AddText(string content, InlineSpriteAsset? sprites)
    {
        var text = Add<RichText>("rich text", new Vector2(640, 360), new Vector2(600, 100));
        text.Font = TestFont;
        text.FontSize = Size;
        text.SpriteAsset = sprites;
        text.Content = content;
        return text;
    }
}
