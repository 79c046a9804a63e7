/*
 * Draws the map grid, the map mask and the footprints on a real graphics device and checks single
 * pixels of the result. Each test runs its body through gpu.Run, starts an engine of its own
 * there, and reads a render target or the screen back into a PixelBuffer. The grid and the mask
 * come from the helpers of MapGridDrawTests and KxMapMaskTests, so changes to those helpers alter
 * the pictures checked here.
 */
using System.Numerics;
using Kx.Client.Tests.rendering;
using Kx.Engine;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.Client.Tests.Map.Draw;

/// <summary>
/// xUnit runs the tests of one collection one after another, so they share the window without
/// overlapping.
/// </summary>
[Collection(GpuCollection.Name)]
[Trait("Category", "Gpu")]
public class MapDrawGpuTests(GpuCollection.Window gpu)
{
    [Fact]
    public void Grid_lines_show_on_the_camera_image_and_cells_stay_clear()
    {
        gpu.Run(window =>
        {
            _ = RenderingFixture.ShaderFolder;
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());

            // 8 pixels per unit: the view spans x 6..14 and y -1..7 in front of the grid plane.
            var grid = MapGridDrawTests.Grid(MAP_TYPE.WHOLE, new Vector3(10.7f, 3.2f, 0f), 2, 2);
            grid.SetColorRGBA(1, 1, 1, 1);
            var camera = grid.GetComponent<Camera>()!;
            camera.TargetTexture = new RenderTexture(64, 64, 24);
            camera.Orthographic = true;
            camera.OrthographicSize = 4;
            camera.BackgroundColor = new Engine.Maths.Color(0, 0, 0, 1);
            camera.Transform.Position = new Vector3(10, 3, -10);
            engine.Tick();

            var pixels = new PixelBuffer(camera.TargetTexture);
            static int Px(float world, float from) => (int)((world - from) * 8);
            // A line on a whole unit falls on the border between two pixels, for example x = 10 at
            // (10 - 6) x 8 = 32, and may light either side; the neighbours one less in x and y are
            // therefore accepted too.
            bool Lit(int x, int y) => pixels[x, y].R > 128 || pixels[x - 1, y].R > 128 || pixels[x, y - 1].R > 128 || pixels[x - 1, y - 1].R > 128;

            // The probe height y = 2.5 lies between two horizontal lines, so only the vertical
            // line can light the pixel.
            foreach (var x in new[] { 8, 10, 12 })
            {
                Assert.True(Lit(Px(x, 6), Px(2.5f, -1)), $"vertical line x = {x}");
            }

            foreach (var y in new[] { 1, 3, 5 })
            {
                Assert.True(Lit(Px(9.5f, 6), Px(y, -1)), $"horizontal line y = {y}");
            }

            // One point inside a cell, one right of the last line at x = 12 and one above the top
            // line at y = 5.
            Assert.Equal(0, pixels[Px(8.5f, 6), Px(2.5f, -1)].R);
            Assert.Equal(0, pixels[Px(13.5f, 6), Px(3.5f, -1)].R);
            Assert.Equal(0, pixels[Px(10.5f, 6), Px(6.5f, -1)].R);
        });
    }

    [Fact]
    public void Mask_texture_lands_in_the_render_texture_top_row_first()
    {
        gpu.Run(window =>
        {
            _ = RenderingFixture.ShaderFolder;
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            using var lua = new LuaState();
            var (mask, _) = KxMapMaskTests.Mask();
            // Covered pixels take this colour in the render texture, so red tells them from the
            // cleared ones, which are zero in alpha too.
            mask.DefaultColor = new Engine.Maths.Color(1, 0, 0, 1);
            mask.DrawTexture((ScriptTable)lua.DoString("return { {1, 0, 0}, {0, 0, 1} }")[0]!);

            var pixels = new PixelBuffer(mask.rt);
            Assert.Equal((0, 0), (pixels[0, 2].R, pixels[0, 2].A));
            Assert.Equal((255, 255), (pixels[0, 1].R, pixels[0, 1].A));
            Assert.Equal((255, 255), (pixels[1, 2].R, pixels[1, 2].A));
            Assert.Equal((0, 0), (pixels[1, 0].R, pixels[1, 0].A));
        });
    }

    [Fact]
    public void Footprints_show_on_the_screen_canvas_feet_a_pixel_apart()
    {
        gpu.Run(window =>
        {
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            PixelBuffer? shot = null;
            // The hook clears the screen to black, so the red checked below comes from the prints.
            engine.CameraHooks.Add(() =>
            {
                Graphics.SetRenderTarget(null);
                Graphics.Clear(true, true, new Engine.Maths.Color(0, 0, 0, 1));
            });
            engine.CanvasHooks.Add(() => shot = new PixelBuffer(null), order: 100);
            var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
            var holder = new SceneObject("prints", typeof(RectTransform));
            var rect = (RectTransform)holder.Transform;
            rect.SetParent(canvas.Transform, false);
            rect.SizeDelta = new Vector2(100, 100);
            rect.Position = new Vector3(100, 60, 0);
            var prints = holder.AddComponent<FootPrint>();
            prints.Color = new Engine.Maths.Color(1, 0, 0, 1);
            prints.SetUnitGridPixel(32);
            prints.GenerateFoot([new(0, 0), new(0, 3)]);
            engine.Tick();

            // Left feet span x 83..114, right feet 85..116; prints are centred on y 60, 92 and 124.
            Assert.NotNull(shot);
            Assert.Equal(255, shot[83, 60].R);
            Assert.Equal(0, shot[83, 92].R);
            Assert.Equal(255, shot[83, 124].R);
            Assert.Equal(255, shot[116, 92].R);
            Assert.Equal(0, shot[116, 60].R);
            // The last print is centred on y = 60 + 64 = 124 and reaches 16 further, to 140.
            Assert.Equal(255, shot[100, 139].R);
            Assert.Equal(0, shot[100, 141].R);
        });
    }
}
