/*
 * Builds one screen of widgets, plays a pointer press over it and compares pixels of the last
 * frame with the expected colours. All of it runs inside gpu.Run, and the order matters: the
 * widgets come first, then a frame with the pointer resting on the button, then the press, and
 * last the scroll and the one-frame label, after which shot reads the screen. Pixels are indexed
 * with the same x and y that place the widgets, so each sample point can be worked out from a
 * centre and a size.
 */
using System.Numerics;
using Kx.Client.Tests.rendering;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.Tests.UI;

/// <summary>One screen of toolkit widgets and an immediate-mode label drawn on the GPU; regions are compared against the colours they must show.</summary>
[Collection(GpuCollection.Name)]
[Trait("Category", "Gpu")]
public class UIScreenGpuTests(GpuCollection.Window gpu)
{
    private static readonly Color Background = new Color32(20, 20, 40, 255);
    private static readonly Color ButtonColor = new Color32(200, 60, 60, 255);

    [Fact]
    public void Text_a_pressed_button_a_progress_fill_a_masked_image_and_a_scroll_view_show_their_colours()
    {
        gpu.Run(window =>
        {
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            var (canvas, shot) = GpuScreen.Start(engine, Background);

            var title = UiFixture.AddTo<Text>(canvas.Transform, "title", new Vector2(90, 215), new Vector2(170, 40));
            title.Font = Font.LoadSystemDefault();
            title.FontSize = 28;
            // The tagged run has no blue in it, which lets the pixel counts below tell it from the
            // white glyphs.
            title.Content = "更新提示 <color=#ffff00>OK</color>";
            var latin = UiFixture.AddTo<Text>(canvas.Transform, "latin", new Vector2(90, 185), new Vector2(170, 24));
            latin.Font = title.Font;
            latin.FontSize = 18;
            latin.Content = "Update 1.0.2";

            var buttonImage = UiFixture.AddTo<Image>(canvas.Transform, "button", new Vector2(260, 200), new Vector2(80, 40));
            buttonImage.Color = ButtonColor;
            var button = buttonImage.SceneObject.AddComponent<Button>();
            // With no fade the pressed tint is complete at once, so the sampled colour does not
            // depend on frame time.
            button.Colors = ColorBlock.DefaultColorBlock with { FadeDuration = 0 };

            var track = UiFixture.AddTo<Image>(canvas.Transform, "progress track", new Vector2(160, 140), new Vector2(200, 16));
            track.Color = Color.Gray;
            // Has the same rectangle as the track and is added after it, so it covers the track
            // where it is filled.
            var fill = UiFixture.AddTo<Image>(canvas.Transform, "progress fill", new Vector2(160, 140), new Vector2(200, 16));
            fill.Color = Color.Green;
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0.37f;

            // Spans 40 to 80 across and 50 to 90 up, while the image inside reaches from 10 to 110
            // and from 20 to 120.
            var mask = UiFixture.AddTo<RectMask2D>(canvas.Transform, "mask", new Vector2(60, 70), new Vector2(40, 40));
            UiFixture.AddTo<Image>(mask.Transform, "masked", new Vector2(60, 70), new Vector2(100, 100)).Color = Color.Blue;

            var view = UiFixture.AddTo<ScrollRect>(canvas.Transform, "scroll view", new Vector2(220, 60), new Vector2(80, 60));
            view.SceneObject.AddComponent<RectMask2D>();
            var content = UiFixture.AddTo<RectTransform>(view.Transform, "content", new Vector2(220, 60), new Vector2(80, 150));
            // Hangs the content from the view's top edge at y = 90. This comes before the rows are
            // added, since they are placed in screen pixels and would move along with it.
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
            content.AnchoredPosition = Vector2.Zero;
            Color[] rows = [Color.Yellow, new Color(0, 1, 1, 1), new Color(1, 0, 1, 1)];
            for (var i = 0; i < rows.Length; i++)
            {
                // Unscrolled, the rows span 40 to 90, -10 to 40 and -60 to -10.
                var row = UiFixture.AddTo<Image>(content, $"row {i}", new Vector2(220, 65 - (i * 50)), new Vector2(80, 50));
                row.Color = rows[i];
            }

            view.Content = content;
            view.Horizontal = false;

            new SceneObject("EventSystem").AddComponent<EventSystem>();
            engine.Input.SetPointerPosition(new Vector2(260, 200));
            engine.Tick();
            engine.Input.SetButton(0, true);
            engine.Tick();
            // The content is 90 taller than the view, so half-way moves it up by 45 and the middle
            // row then spans 35 to 85.
            view.VerticalNormalizedPosition = 0.5f;
            var ui = engine.GetSystem<UISystem>();
            // Has to be issued just before the last tick, or it would be missing from the frame
            // that is read back.
            ui.Labels.Draw(Rect.MinMaxRect(250, 5, 318, 25), "FPS 60", Color.Red, 16, font: title.Font);
            engine.Tick();

            var pixels = shot();
            Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);

            // Text: the title's box holds bright glyph pixels (white and yellow), the space beside it none.
            Assert.True(PixelChecks.Count(pixels, 5, 200, 175, 235, p => p.R > 200 && p.G > 200) > 60, "title glyphs");
            // Low blue keeps white glyphs out of this count.
            Assert.True(PixelChecks.Count(pixels, 5, 200, 175, 235, p => p.R > 200 && p.G > 200 && p.B < 80) > 10, "yellow rich-text run");
            Assert.True(PixelChecks.Count(pixels, 5, 175, 175, 197, p => p.R > 200) > 30, "latin glyphs");

            // The pressed button is its colour times the pressed tint.
            var pressed = ButtonColor * ColorBlock.DefaultColorBlock.PressedColor;
            PixelChecks.AssertColor(pressed, pixels[260, 200], 3);

            // 37 % of 200 pixels from the left is green, the rest the track's grey.
            PixelChecks.AssertColor(Color.Green, pixels[60 + 70, 140], 3);
            // The fill ends at 60 + 74 = 134; the samples at 130 and 138 keep 4 pixels clear of
            // that edge.
            PixelChecks.AssertColor(Color.Gray, pixels[60 + 78, 140], 3);
            PixelChecks.AssertColor(Color.Gray, pixels[250, 140], 3);

            // The masked image shows only inside its 40x40 mask.
            PixelChecks.AssertColor(Color.Blue, pixels[60, 70], 3);
            // Both points lie outside the mask but inside the image's own rectangle, so they would
            // be blue without clipping.
            PixelChecks.AssertColor(Background, pixels[60, 95], 3);
            PixelChecks.AssertColor(Background, pixels[90, 70], 3);

            // The immediate-mode label draws this frame only, over everything.
            Assert.True(PixelChecks.Count(pixels, 250, 5, 318, 25, p => p.R > 200 && p.G < 80) > 20, "label glyphs");

            // Scrolled half-way, the middle row fills the view; rows outside it are clipped.
            PixelChecks.AssertColor(rows[1], pixels[220, 60], 3);
            // Without clipping, the first row (85 to 135) would show here and the last row (-25 to
            // 35) at the next point.
            PixelChecks.AssertColor(Background, pixels[220, 95], 3);
            PixelChecks.AssertColor(Background, pixels[220, 25], 3);
        });
    }

}
