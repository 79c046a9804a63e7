/*
 * Checks that changing Font.Default makes texts without a font of their own lay out again, while a
 * text with an explicit font stays as it was. One test compares three labels before and after the
 * switch: two that follow the default, on a canvas and in the world, and one that owns its font.
 * Expected widths and atlas coordinates come straight from the font's glyphs. The class belongs to
 * the default-font collection because it changes state shared by the whole process.
 */
using System.Numerics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.Engine.Tests.UI;

[Collection(DefaultFontCollection.Name)]
public sealed class DefaultFontTests : UIFixture
{
    private const string MonoPath = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
    private const string Sample = "Wil";
    private const int Size = 20;

    [Fact]
    public void Texts_without_a_font_of_their_own_lay_out_again_with_a_new_default_and_others_keep_theirs()
    {
        var before = Font.Default;
        var sans = Font.FromFile(Font.SystemLatinPath);
        var mono = Font.FromFile(MonoPath);
        try
        {
            Font.Default = sans;
            var follows = AddText(null);
            // Loaded from the same file as the first default but assigned explicitly, so it looks
            // the same at first and must not move when the default changes.
            var own = AddText(Font.FromFile(Font.SystemLatinPath));
            var world = new SceneObject("world label").AddComponent<RichTextMesh>();
            world.FontSize = Size;
            world.Text = Sample;
            // Copied, so the later comparison uses the old vertices even if the mesh refills its
            // storage.
            var worldBefore = world.Mesh.Vertices.ToArray();
            Engine.Tick();
            var ownBefore = own.Mesh.Vertices.ToArray();
            Assert.Equal(LineWidth(sans), follows.CachedTextGenerator.Lines[0].Width, 3);

            Font.Default = mono;
            Engine.Tick();

            // The glyph places, sizes and atlas rectangles are the new font's, so they match the atlas drawn.
            Assert.Equal(LineWidth(mono), follows.CachedTextGenerator.Lines[0].Width, 3);
            var w = mono.GetGlyph('W', Size);
            var quad = follows.Mesh.Vertices;
            Assert.Equal(w.Width, quad[1].Position.X - quad[0].Position.X, 3);
            // Corner 0 takes the left edge and the AtlasY + Height edge of the glyph's rectangle,
            // divided by the texture size.
            Assert.Equal(new Vector2((float)w.AtlasX / mono.Texture.Width, (float)(w.AtlasY + w.Height) / mono.Texture.Height), quad[0].Uv0);
            Assert.Same(mono.Texture, follows.MainTexture);
            Assert.Equal(ownBefore, own.Mesh.Vertices.ToArray());
            Assert.NotEqual(worldBefore, world.Mesh.Vertices);
            Assert.Equal(mono.GetGlyph('W', Size).Width, world.Mesh.Vertices[1].X - world.Mesh.Vertices[0].X, 3);

            // Nothing else changed, so the next pass rebuilds nothing.
            Engine.Tick();
            Assert.Equal(0, UI.RebuildsLastFrame);
        }
        finally
        {
            // Restored even when an assertion fails, or later tests would lay out with the wrong
            // font.
            Font.Default = before;
        }
    }

    /// <summary>
    /// Adds up the advances of the sample's letters with no kerning or spacing, giving a line width
    /// that does not depend on the layout code under test.
    /// </summary>
    private static float LineWidth(Font font)
    {
        var width = 0f;
        foreach (var c in Sample)
        {
            width += font.GetGlyph(c, Size).Advance;
        }

        return width;
    }

    /// <summary>
    /// A null font leaves the text on Font.Default.
    /// </summary>
    private Text AddText(Font? font)
    {
        var text = Add<Text>("text", new Vector2(640, 360), new Vector2(400, 100));
        text.Font = font;
        text.FontSize = Size;
        text.Content = Sample;
        return text;
    }
}
