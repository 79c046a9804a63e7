/*
 * Draws the outlined text, scale button, framed bar and image mask on the GPU and samples the
 * resulting pixels; a further test composes textures and checks the bytes read back. Each test
 * reads the shader folder first and then works inside gpu.Run with an engine of its own. The
 * screen tests build their widgets, tick, and then call shot for the finished frame. Solid and
 * FramedSprite supply sprites with known pixels, so the expected colours follow from the
 * coordinates.
 */
using System.Numerics;
using Kx.Client.Tests.Assets;
using Kx.Client.Tests.rendering;
using Kx.Engine;
using Kx.Engine.Content;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Tests.UI;

/// <summary>The game's widgets drawn on the GPU with their content shaders; regions are compared against the colours they must show.</summary>
[Collection(GpuCollection.Name)]
[Trait("Category", "Gpu")]
public class WidgetScreenGpuTests(GpuCollection.Window gpu)
{
    private static readonly Color Background = new Color32(20, 20, 40, 255);
    private static readonly Color ButtonColor = new Color32(60, 120, 200, 255);
    private static readonly Color32 Frame = new(250, 250, 250, 255);
    private static readonly Color32 Inner = new(40, 200, 60, 255);

    [Fact]
    public void An_outlined_label_a_pressed_game_button_a_framed_bar_at_37_percent_and_a_masked_image_show_their_colours()
    {
        // Read for its side effect before any shader is looked up by name; the value is discarded.
        _ = RenderingFixture.ShaderFolder;
        gpu.Run(window =>
        {
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            var (canvas, shot) = GpuScreen.Start(engine, Background);

            var title = UiFixture.AddTo<Text>(canvas.Transform, "title", new Vector2(90, 212), new Vector2(170, 44));
            title.Font = Font.LoadSystemDefault();
            title.FontSize = 30;
            title.Content = "更新提示";
            // The outline needs this shader: on the default one the glyph quads do not grow.
            title.Material = new Material(ShaderLibrary.Find(KxTextOutline.s_ShaderName)!);
            var outline = title.SceneObject.AddComponent<KxTextOutline>();
            outline.OutlineColor = Color.Red;
            outline.OutlineWidth = 2;
            var latin = UiFixture.AddTo<Text>(canvas.Transform, "latin", new Vector2(90, 180), new Vector2(170, 24));
            latin.Font = title.Font;
            latin.FontSize = 18;
            latin.Content = "Update 1.0.2";

            var buttonImage = UiFixture.AddTo<Image>(canvas.Transform, "button", new Vector2(260, 200), new Vector2(80, 40));
            buttonImage.Color = ButtonColor;
            var button = buttonImage.SceneObject.AddComponent<KxScaleButton>();
            button.TargetGraphic = buttonImage;
            // No fade, so the tint is complete in the frame that is sampled.
            button.Colors = ColorBlock.DefaultColorBlock with { FadeDuration = 0 };

            var bar = UiFixture.AddTo<Image>(canvas.Transform, "progress", new Vector2(160, 140), new Vector2(200, 20));
            bar.Sprite = FramedSprite();
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            var progress = bar.SceneObject.AddComponent<KxProgressMeshEffect>();
            // 37 % of the 200-unit bar is 74 units, counted from its left edge at x = 60.
            progress.fillAmount = 0.37f;

            var masked = UiFixture.AddTo<Image>(canvas.Transform, "masked", new Vector2(60, 70), new Vector2(40, 40));
            masked.Sprite = Solid(8, 8, (_, _) => new Color32(40, 80, 255, 255));
            // Columns 0 to 3 of 8 are opaque. Stretched over the image's 40 pixels, the opaque
            // part ends at x = 60.
            masked.SceneObject.AddComponent<KxImageMask>().maskTexture = Solid(8, 8, (x, _) => new Color32(255, 255, 255, (byte)(x < 4 ? 255 : 0)));

            new SceneObject("EventSystem").AddComponent<EventSystem>();
            engine.Input.SetPointerPosition(new Vector2(260, 200));

            // Past the click gate's first interval after start-up.
            engine.Tick(0.2f);
            // The button stays down through both ticks and the readback, so the held look is what
            // gets captured.
            engine.Input.SetButton(0, true);
            engine.Tick();
            engine.Tick();

            var pixels = shot();
            // Saves the frame as a PNG when the variable names a folder; unset or empty, nothing
            // is written. The rows are reordered first because a PNG starts with its top row.
            if (Environment.GetEnvironmentVariable("KX_SCREENSHOT_DIR") is { Length: > 0 } dir)
            {
                PngWriter.Write(Path.Combine(dir, "widget-screen.png"), pixels.Width, pixels.Height, PixelChecks.TopRowFirst(pixels));
            }

            // The outlined title: white glyphs, a red ring around them, nothing red beside the text.
            Assert.True(PixelChecks.Count(pixels, 5, 190, 175, 234, p => p.R > 200 && p.G > 200 && p.B > 200) > 60, "white glyphs");
            // Low green and blue keep the white glyphs out of this count.
            Assert.True(PixelChecks.Count(pixels, 5, 190, 175, 234, p => p.R > 180 && p.G < 80 && p.B < 80) > 60, "red outline");
            Assert.Equal(0, PixelChecks.Count(pixels, 5, 160, 175, 170, p => p.R > 180 && p.G < 80));
            Assert.True(PixelChecks.Count(pixels, 5, 170, 175, 192, p => p.R > 200 && p.G > 200) > 30, "latin glyphs");

            // Held, the game button is its colour times the pressed tint and 7 % wider: x = 302 is inside.
            var pressed = ButtonColor * ColorBlock.DefaultColorBlock.PressedColor;
            // 80 x 1.07 = 85.6, so the right edge moves from 300 to 302.8, and 306 is still
            // background.
            Assert.Equal(new Vector3(1.07f), button.Transform.LocalScale);
            PixelChecks.AssertColor(pressed, pixels[260, 200]);
            PixelChecks.AssertColor(pressed, pixels[302, 200]);
            PixelChecks.AssertColor(Background, pixels[306, 200]);

            // The bar keeps its 4-unit frame at 37 %: frame at the left and top edges, the inside
            // green up to 60 + 74 = 134, nothing beyond.
            PixelChecks.AssertColor(Frame, pixels[61, 140]);
            // The bar spans y 130 to 150, which puts y = 148 in the top 4 units of the frame.
            PixelChecks.AssertColor(Frame, pixels[100, 148]);
            PixelChecks.AssertColor(Inner, pixels[80, 140]);
            // x = 130 lies in the last 4 units before the cut at 134. Green here shows that the
            // frame's right side is not squeezed in at the cut.
            PixelChecks.AssertColor(Inner, pixels[130, 140]);
            PixelChecks.AssertColor(Background, pixels[138, 140]);
            PixelChecks.AssertColor(Background, pixels[250, 140]);

            // The mask is opaque in its left half only.
            PixelChecks.AssertColor(new Color32(40, 80, 255, 255), pixels[48, 70]);
            PixelChecks.AssertColor(Background, pixels[72, 70]);
        });
    }

    [Fact]
    public void An_outlined_label_on_the_default_material_leaves_its_word_gaps_empty()
    {
        _ = RenderingFixture.ShaderFolder;
        gpu.Run(window =>
        {
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            var (canvas, shot) = GpuScreen.Start(engine, Background);

            // The game's notice line: its content fonts, white, a black outline of 1 and no material of its own.
            var fonts = Path.Combine(BuiltContent.RepositoryRoot(), "content", "Assets", "Game", "Fonts");
            var font = Font.FromFile(Path.Combine(fonts, "GameFont.ttf"));
            // Supplies the glyphs that the first font lacks.
            font.Fallbacks.Add(Font.FromFile(Path.Combine(fonts, "GameFont-CJK.ttf")));
            var centre = new Vector2(160, 120);
            var text = UiFixture.AddTo<Text>(canvas.Transform, "notice", centre, new Vector2(310, 30));
            text.Font = font;
            text.FontSize = 18;
            text.Alignment = TextAnchor.MiddleLeft;
            // Contains three spaces between words and none at either end; the loop below needs a
            // glyph on both sides of a space.
            text.Content = "公告：Welcome The development server";
            // With no material assigned, the quads must keep their size. Grown quads would pick up
            // neighbouring atlas glyphs and leave light pixels in the gaps.
            var outline = text.SceneObject.AddComponent<KxTextOutline>();
            outline.OutlineColor = Color.Black;
            outline.OutlineWidth = 1;
            engine.Tick();

            // Between the ink of the glyphs either side of a space only background or the dark ring may show.
            var pixels = shot();
            // Four vertices per visible character and none for spaces, with positions relative to
            // the text's centre. That is why the loop counts visible characters and adds centre.X.
            var quads = text.CachedTextGenerator.Verts;
            var visible = 0;
            var gaps = 0;
            foreach (var c in text.Content)
            {
                if (c != ' ')
                {
                    visible++;
                    continue;
                }

                // Takes the right edge of the glyph before the space and, below, the left edge of
                // the one after it. The first space follows 10 glyphs, so these are vertices 37
                // and 40. Rounding inwards leaves out pixels that a glyph partly covers.
                var left = (int)MathF.Ceiling(centre.X + quads[((visible - 1) * 4) + 1].Position.X);
                var right = (int)MathF.Floor(centre.X + quads[visible * 4].Position.X);
                // The background has 20 in red and green and the ring is black, so a value above
                // 60 can come only from glyph colour.
                var light = PixelChecks.Count(pixels, left, 105, right, 135, p => p.R > 60 || p.G > 60);
                Assert.True(light == 0, $"{light} light pixels in the gap {left}..{right} before glyph {visible}");
                gaps++;
            }

            // Makes sure the loop really examined the gaps instead of passing without a check.
            Assert.Equal(3, gaps);
            Assert.True(PixelChecks.Count(pixels, 5, 105, 315, 135, p => p.R > 200 && p.G > 200 && p.B > 200) > 100, "white glyphs");
        });
    }

    [Fact]
    public void Composing_textures_on_the_gpu_draws_each_over_the_last_and_reads_the_result_back()
    {
        _ = RenderingFixture.ShaderFolder;
        gpu.Run(window =>
        {
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            var red = Texture2D.FromData(Solid(8, 4, (_, _) => new Color32(255, 0, 0, 255)).Texture);
            // Blue on the left half and fully transparent on the right, so the layer underneath
            // should show through there.
            var leftBlue = Texture2D.FromData(Solid(8, 4, (x, _) => x < 4 ? new Color32(0, 0, 255, 255) : new Color32(0, 0, 0, 0)).Texture);

            // Array order is drawing order: the red texture goes down first and the half-blue one
            // on top.
            var sprite = KxMultiImage.GenSprite([red, leftBlue])!;

            Assert.Equal(new Vector4(0, 0, 8, 4), sprite.Rect);
            var pixels = sprite.Texture.Pixels;
            // Bytes 4 to 7 are the pixel at x = 1, under the blue half; bytes 28 to 31 are x = 7
            // in the same row, where red remains.
            PixelChecks.AssertColor(new Color32(0, 0, 255, 255), (pixels[4], pixels[5], pixels[6], pixels[7]));
            PixelChecks.AssertColor(new Color32(255, 0, 0, 255), (pixels[28], pixels[29], pixels[30], pixels[31]));
            // An empty list yields null, not an empty sprite.
            Assert.Null(KxMultiImage.GenSprite(Array.Empty<Texture2D>()));
        });
    }

    /// <summary>A canvas over the background; the function reads the last frame's screen back.</summary>
    /// <summary>16 x 16 pixels: a 4-pixel frame of <see cref="Frame"/> around <see cref="Inner"/>, with 4-pixel nine-slice borders.</summary>
    private static Sprite FramedSprite()
    {
        // Solid gives its sprite no border, so the same texture is wrapped again with 4-pixel
        // borders that match the painted frame.
        var sprite = Solid(16, 16, (x, y) => x < 4 || y < 4 || x >= 12 || y >= 12 ? Frame : Inner);
        return new Sprite("framed", sprite.Texture, sprite.Rect, sprite.Pivot, new Vector4(4, 4, 4, 4));
    }

    /// <summary>
    /// Builds a sprite by asking the callback for the colour at each x and y, so a test can paint
    /// stripes or frames as well as one flat colour.
    /// </summary>
    private static Sprite Solid(int width, int height, Func<int, int, Color32> pixel)
    {
        var data = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                // Four bytes per pixel, row after row: in an 8-wide texture, x = 2, y = 1 starts
                // at (8 + 2) x 4 = 40.
                var i = ((y * width) + x) * 4;
                (data[i], data[i + 1], data[i + 2], data[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        var texture = new TextureData("solid", width, height, data);
        // The rectangle covers the whole texture, the pivot is its centre and there is no
        // nine-slice border.
        return new Sprite("solid", texture, new Vector4(0, 0, width, height), new Vector2(0.5f, 0.5f), Vector4.Zero);
    }

    /// <summary>A child of <paramref name="canvas"/> centred at <paramref name="centre"/> in screen pixels.</summary>
}
