using System.Numerics;
using Kx.Client.Tests.rendering;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;
using Kx.UI;

namespace Kx.Tests.UI;

/// <summary>
/// One screen of the text effects, the radar chart, a recycling list, a footprint trail and a
/// drawn symbol on the GPU; each region is compared against the colours it must show.
/// </summary>
[Collection(GpuCollection.Name)]
[Trait("Category", "Gpu")]
public class ShowcaseScreenGpuTests(GpuCollection.Window gpu)
{
    private const float Step = 0.15f;
    private static readonly Color Background = new Color32(20, 20, 40, 255);
    private static readonly Color32 Odd = new(0, 230, 230, 255);
    private static readonly Color32 Even = new(230, 0, 230, 255);

    [Fact]
    public void A_half_revealed_text_a_gradient_title_a_radar_a_half_scrolled_list_footprints_and_a_drawn_symbol_show_their_colours()
    {
        _ = RenderingFixture.ShaderFolder;
        gpu.Run(window =>
        {
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            UiScriptTypes.Register();
            using var lua = new LuaState();
            engine.Application.ScreenWidth = 320;
            engine.Application.ScreenHeight = 240;
            var (canvas, shot) = GpuScreen.Start(engine, Background);
            var font = Font.LoadSystemDefault();

            var reveal = UiFixture.AddTo<Text>(canvas.Transform, "reveal", new Vector2(85, 220), new Vector2(150, 30));
            reveal.Font = font;
            reveal.FontSize = 24;
            reveal.Alignment = TextAnchor.MiddleLeft;
            var effect = reveal.SceneObject.AddComponent<KxWordShowEffect>();
            effect.ChangeEffectMode(WordEffect.WHOLE_WORD);
            reveal.Content = "MMMMMM";

            var title = UiFixture.AddTo<Text>(canvas.Transform, "title", new Vector2(245, 215), new Vector2(140, 44));
            title.Font = font;
            title.FontSize = 40;
            title.Alignment = TextAnchor.MiddleCenter;
            title.Content = "HHH";
            var gradient = title.SceneObject.AddComponent<KxGradient>();
            gradient.topColor = Color.Red;
            gradient.bottomColor = Color.Blue;
            gradient.m_Whole = KxGradient.GradientScope.Whole;

            var radar = UiFixture.AddTo<KxRadarMap>(canvas.Transform, "radar", new Vector2(50, 140), new Vector2(60, 60));
            radar.SetRadius(25);
            radar.SetRadarPointCount(4);
            for (var i = 0; i < 4; i++)
            {
                radar.UpdateRadarPoint(i, 1f);
            }

            radar.SetColorRGBA(0.1f, 0.9f, 0.1f, 1f);
            radar.Refresh();

            var (content, scroller) = RecycleList(canvas, lua);

            var prints = UiFixture.AddTo<FootPrint>(canvas.Transform, "prints", new Vector2(250, 110), new Vector2(100, 100));
            prints.Color = Color.Red;
            prints.SetUnitGridPixel(32);
            prints.GenerateFoot([new(0, 0), new(0, 2)]);

            var lottery = Lottery(canvas);
            engine.Tick(Step);

            // The list scrolled half its way: 200 units of cells in 60 of view, 70 up.
            content.AnchoredPosition = new Vector2(0, 70);
            engine.Tick(Step);
            foreach (var view in scroller.ActiveCellViews)
            {
                view.GetComponent<Image>()!.Color = view.dataIndex % 2 == 1 ? Odd : Even;
            }

            // A stroke across the middle of the drawing pad, then the symbol is finished and shown.
            engine.Input.SetPointerPosition(new Vector2(140, 120));
            engine.Input.SetButton(0, true);
            engine.Tick(Step);
            for (var x = 145; x <= 180; x += 5)
            {
                engine.Input.SetPointerPosition(new Vector2(x, 120));
                engine.Tick(Step);
            }

            engine.Input.SetButton(0, false);
            engine.Tick(Step);
            lottery.OnClickFinish();
            lottery.copyImage!.Transform.LocalScale = Vector3.One;

            // The reveal restarted with the text: after 12 steps the first two characters are in, the third at 0.4.
            effect.Run();
            for (var i = 0; i < 12; i++)
            {
                engine.Tick(Step);
            }

            var pixels = shot();
            if (Environment.GetEnvironmentVariable("KX_SCREENSHOT_DIR") is { Length: > 0 } dir)
            {
                PngWriter.Write(Path.Combine(dir, "showcase-screen.png"), pixels.Width, pixels.Height, PixelChecks.TopRowFirst(pixels));
            }

            static bool White(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;

            // Revealed: glyphs on the left, nothing yet where the last three characters go.
            Assert.True(PixelChecks.Count(pixels, 10, 205, 50, 235, p => White(p.R, p.G, p.B)) > 40, "first characters");
            Assert.Equal(0, PixelChecks.Count(pixels, 75, 205, 160, 235, p => p.R > 60 || p.G > 60));

            // The gradient runs red at the top of the glyphs to blue at their foot.
            Assert.True(PixelChecks.Count(pixels, 180, 222, 310, 237, p => p.R > 150 && p.B < 100) > 30, "red top");
            Assert.True(PixelChecks.Count(pixels, 180, 195, 310, 207, p => p.B > 150 && p.R < 100) > 30, "blue foot");

            // The radar's four full spokes make a diamond: filled at the centre, empty at the corners.
            PixelChecks.AssertColor(new Color32(26, 230, 26, 255), pixels[50, 140], 6);
            PixelChecks.AssertColor(new Color32(26, 230, 26, 255), pixels[50, 162], 6);
            PixelChecks.AssertColor(Background, pixels[70, 160]);
            PixelChecks.AssertColor(Background, pixels[30, 120]);

            // The list shows cells 3 to 6 (from 0) top to bottom and nothing beyond its view.
            Assert.Equal([3, 4, 5, 6], scroller.ActiveCellViews.Where(v => v.IsActiveAndEnabled).Select(v => v.dataIndex).Where(d => d is >= 3 and <= 6).Distinct().Order());
            PixelChecks.AssertColor(Odd, pixels[140, 155]);
            PixelChecks.AssertColor(Even, pixels[140, 140]);
            PixelChecks.AssertColor(Odd, pixels[140, 120]);
            PixelChecks.AssertColor(Even, pixels[140, 104]);
            PixelChecks.AssertColor(Background, pixels[140, 164]);
            PixelChecks.AssertColor(Background, pixels[140, 96]);

            // Footprints alternate left and right a step apart.
            Assert.True(pixels[233, 110].R > 240 && pixels[233, 142].R < 60 && pixels[266, 142].R > 240 && pixels[266, 110].R < 60, "footprints");

            // The drawn symbol: the glow's middle is white on the pad's black.
            Assert.True(White(pixels[50, 50].R, pixels[50, 50].G, pixels[50, 50].B), "symbol centre");
            PixelChecks.AssertColor(new Color32(0, 0, 0, 255), pixels[23, 23], 8);
        });
    }

    private static (RectTransform Content, RecycleScroller Scroller) RecycleList(SceneObject canvas, LuaState lua)
    {
        var view = UiFixture.AddTo<ScrollRect>(canvas.Transform, "list", new Vector2(140, 130), new Vector2(60, 60));
        view.SceneObject.AddComponent<RectMask2D>();
        var content = new SceneObject("content", typeof(RectTransform));
        var rect = (RectTransform)content.Transform;
        rect.SetParent(view.Transform, false);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = Vector2.Zero;
        view.Content = rect;
        view.Horizontal = false;
        var scroller = view.SceneObject.AddComponent<RecycleScroller>();
        var list = view.SceneObject.AddComponent<KxRecycleList>();
        list.scroller = scroller;
        list.Length = 10;
        list.LuaDelegateTable = (ScriptTable)lua.DoString("""
            local t = {}
            function t:getDataCellSize(d) return 20 end
            function t:getCellViewPrefabIndex(d, c) return 1 end
            function t:onCellViewRender(d, c, view) end
            return t
            """)[0]!;
        var template = SceneObject.CreateTemplate("cell", useRectTransform: true);
        template.AddComponent<Image>();
        template.AddComponent<KxRecycleListCellView>().TemplateCellIndex = 1;
        list.CellViewTemplateList = [template.GetComponent<KxRecycleListCellView>()!];
        return (rect, scroller);
    }

    /// <summary>A drawing pad whose camera sees its strokes' glow as white on black, and the copy image at (50, 50).</summary>
    private static LotteryControl Lottery(SceneObject canvas)
    {
        var control = new SceneObject("lottery").AddComponent<LotteryControl>();
        var camera = new SceneObject("LineCamera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 187.5f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        control.lineCamera = camera;
        var template = SceneObject.CreateTemplate("stroke");
        template.AddComponent<MeshFilter>();
        template.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderParser.Parse("@shader \"Test/Glow\"\n@pass P\n@cull off\n@fragment\nvoid main() { fragColor = vcolor; }\n"));
        control.lineTemplate = template;
        control.lineNode = new SceneObject("lines").Transform;
        var copy = UiFixture.AddTo<RawImage>(canvas.Transform, "copy", new Vector2(50, 50), new Vector2(60, 60));
        control.copyImage = copy;
        return control;
    }
}
