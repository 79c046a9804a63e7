/*
 * Draws one rich text with two inline sprites on the GPU and compares the screenshot with the
 * quads its text generator laid out. The sheet is written once the engine is running and before
 * the text loads it, and one tick then builds the layout. The test reads each sprite's quad back
 * from the generator, turns it into screen pixels and checks the colour there.
 */
using System.Numerics;
using Kx.Client.Tests.rendering;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Tests.UI;

[Collection(GpuCollection.Name)]
[Trait("Category", "Gpu")]
public class RichTextGpuTests(GpuCollection.Window gpu)
{
    private static readonly Color Background = new Color32(20, 20, 40, 255);

    [Fact]
    public void Inline_sprites_show_their_own_texels_where_the_layout_put_them_beside_the_glyphs()
    {
        gpu.Run(window =>
        {
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            var (canvas, shot) = GpuScreen.Start(engine, Background);
            SpriteResources.WriteRedGreen("Emoji/Faces");

            var text = UiFixture.AddTo<KxRichText>(canvas.Transform, "rich", new Vector2(160, 120), new Vector2(300, 60));
            text.Font = Font.LoadSystemDefault();
            text.FontSize = 32;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Content = "M<sprite name=\"red\">M<sprite index=1>";
            text.ReloadSpriteAsset("Emoji/Faces");
            engine.Tick();

            var pixels = shot();
            var quads = text.CachedTextGenerator.SpriteVerts;
            // Two sprites with four corners each; sprite n starts at entry 4n, with its top left
            // corner at 0 and its bottom right corner at 2 from there.
            Assert.Equal(8, quads.Count);
            Assert.Equal(2, engine.GetSystem<UISystem>().DrawsLastFrame);

            // Each sprite fills its quad with its half of the sheet; the glyph before it stays white.
            (int Quad, Color Colour)[] sprites = [(0, Color.Red), (1, Color.Green)];
            foreach (var (quad, colour) in sprites)
            {
                var topLeft = quads[quad * 4].Position;
                var bottomRight = quads[(quad * 4) + 2].Position;
                // Quad positions are relative to the text's centre, which stands at (160, 120) on
                // the screen, so that offset is added to each.
                var centre = new Vector2(160 + ((topLeft.X + bottomRight.X) / 2), 120 + ((topLeft.Y + bottomRight.Y) / 2));
                PixelChecks.AssertColor(colour, pixels[(int)centre.X, (int)centre.Y], 3);
                // Y grows upwards, so the bottom corner gives the lower bound. Two pixels are left
                // out on each side to keep blended edges out of the count, which is why the area
                // below loses 4 in each direction.
                var inside = PixelChecks.Count(pixels, 160 + (int)topLeft.X + 2, 120 + (int)bottomRight.Y + 2, 160 + (int)bottomRight.X - 2, 120 + (int)topLeft.Y - 2,
                    p => p.R == (colour == Color.Red ? 255 : 0) && p.G == (colour == Color.Green ? 255 : 0));
                var area = ((int)(bottomRight.X - topLeft.X) - 4) * ((int)(topLeft.Y - bottomRight.Y) - 4);
                Assert.True(inside >= area * 0.95f, $"sprite {quad}: {inside} of {area} pixels");
            }

            var m = text.CachedTextGenerator.Characters[0];
            Assert.True(PixelChecks.Count(pixels, 160 + (int)m.TopLeft.X, 100, 160 + (int)(m.TopLeft.X + m.Advance), 140, p => p.R > 200 && p.G > 200 && p.B > 200) > 30, "glyph pixels");
        });
    }
}
