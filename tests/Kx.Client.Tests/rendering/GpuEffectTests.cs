/*
 * Renders post-processing effects and generated meshes on the GPU and checks the resulting pixels.
 * Run gives each test a fresh engine inside the shared window, Image draws a source picture from a
 * function, and Effect and Shape build configured scene objects. The effect tests call
 * OnRenderImage directly, while the mesh test ticks the engine so that a camera renders into a
 * texture. The results are read back through PixelBuffer and compared by area or mean luminance
 * with tolerances, not pixel by pixel.
 */
using System.Numerics;
using Kx.Art.PostProcessing;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Client.Tests.rendering;

/// <summary>
/// The Gpu category lets a test run select or leave out these tests by filter.
/// </summary>
[Collection(GpuCollection.Name)]
[Trait("Category", "Gpu")]
public class GpuEffectTests(GpuCollection.Window gpu)
{
    private const int Size = 256;

    [Fact]
    public void Bloom_brightens_the_dark_around_a_bright_spot()
    {
        Run(engine =>
        {
            // The blur steps are sized for screen-sized images, so this one is large.
            var source = Image((x, y) => Math.Abs(x - 512) < 12 && Math.Abs(y - 512) < 12 ? 255 : 0, 1024);
            var destination = new RenderTexture(1024, 1024, 0);
            var post = Effect<KxPostProcessing>(p => p.screenBlendShader = Shader.Find("Hidden/Pomu/ScreenBlendBloom"));
            post.bloomThreshold = 0.5f;
            post.hdr = HDRBloomMode.Off;
            post.isBloomRun = true;

            post.OnRenderImage(source, destination);

            var before = new PixelBuffer(source);
            var after = new PixelBuffer(destination);
            // The bright spot covers 501 to 523 on both axes. This strip ends at row 496, just
            // short of it, so any light found here after the effect must have spread from the
            // spot.
            var ringBefore = before.MeanLuminance(480, 480, 544, 496);
            var ringAfter = after.MeanLuminance(480, 480, 544, 496);
            Assert.Equal(0f, ringBefore);
            Assert.True(ringAfter > 0.02f, $"ring luminance after bloom {ringAfter}");
            Assert.True(after.Luminance(512, 512) >= before.Luminance(512, 512) - 0.01f);
            Assert.True(after.MeanLuminance(0, 0, 32, 32) < 0.01f, "far corner stays dark");
        });
    }

    [Fact]
    public void Radial_blur_smears_a_bar_toward_the_centre_but_not_away_from_it()
    {
        Run(engine =>
        {
            // The bar covers columns 200 to 205, to the right of the image centre at 128, so
            // toward the centre means toward smaller x.
            var source = Image((x, y) => x is >= 200 and < 206 ? 255 : 0);
            var destination = new RenderTexture(Size, Size, 0);
            var post = Effect<KxPostProcessing>(p => p.screenBlendShader = Shader.Find("Hidden/Pomu/ScreenBlendBloom"));
            post.isRadiusBlur = true;
            // The effect runs repeatedly on the same source, and only the last output is examined.
            for (var frame = 0; frame < 17; frame++)
            {
                post.OnRenderImage(source, destination);
            }

            var after = new PixelBuffer(destination);
            var inside = after.MeanLuminance(190, 100, 198, 156);
            var outside = after.MeanLuminance(208, 100, 216, 156);
            Assert.True(inside > 0.05f, $"between the bar and the centre: {inside}");
            Assert.True(outside < 0.01f, $"beyond the bar: {outside}");
        });
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(3f)]
    [InlineData(4f)]
    public void Dissolve_threshold_hides_its_share_of_the_pixels(float clip)
    {
        Run(engine =>
        {
            var source = Image((_, _) => 255);
            var destination = new RenderTexture(Size, Size, 0);
            var material = new Material(Shader.Find("Hidden/Kx/ScreenDissolve")!);
            var dissolve = Effect<PostScreenDissolve>(d => d.DissolveMaterial = material);
            material.SetFloat("_Clip", clip);

            dissolve.OnRenderImage(source, destination);

            // The source is entirely white, so a black pixel in the output is one the dissolve has
            // hidden. A threshold of 1 must hide a quarter of the pixels, give or take two
            // percentage points: 0.23 to 0.27.
            var hidden = new PixelBuffer(destination).Count(p => p.R == 0 && p.G == 0 && p.B == 0) / (float)(Size * Size);
            Assert.InRange(hidden, (clip / 4f) - 0.02f, (clip / 4f) + 0.02f);
        });
    }

    [Fact]
    public void Flat_disc_and_rectangle_cover_their_areas_seen_from_above()
    {
        Run(engine =>
        {
            var target = new RenderTexture(Size, Size, 24);
            var camera = new SceneObject("Top").AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 4;
            camera.TargetTexture = target;
            camera.BackgroundColor = Color.Black;
            // The camera sits ten units up and is pitched 90 degrees to look straight down, so
            // world x and z map to the image's two axes.
            camera.Transform.Position = new Vector3(0, 10, 0);
            camera.Transform.EulerAngles = new Vector3(90, 0, 0);
            var unlit = new Material(Shader.Find("Kx/Unlit/Color")!);

            var disc = Shape(unlit, g =>
            {
                g.m_GraphicType = GraphicMesh.CIRCLE;
                g.m_CircleRadius = 2;
                g.m_Color = Color.Red;
            });
            engine.Tick();
            var discPixels = new PixelBuffer(target).Count(p => p.R > 128);
            // An orthographic size of 4 is half the view height, so 8 units span 256 pixels, 32
            // pixels to a unit. The disc of radius 2 should then cover about 12,868 pixels.
            var pixelsPerUnit = Size / 8f;
            var discArea = MathF.PI * 4 * pixelsPerUnit * pixelsPerUnit;
            Assert.InRange(discPixels, discArea * 0.97f, discArea * 1.03f);

            // The disc lies at the same place and would otherwise overlap the rectangle.
            disc.SceneObject.SetActive(false);
            Shape(unlit, g =>
            {
                g.m_GraphicType = GraphicMesh.RECTANGLE;
                g.m_RectangleWidth = 2;
                g.m_RectangleLength = 3;
                g.m_Color = Color.Green;
            });
            engine.Tick();
            var pixels = new PixelBuffer(target);
            var rectangle = pixels.Count(p => p.G > 128);
            // Two units by three make 6 square units, or 6,144 pixels at 32 pixels to a unit.
            Assert.InRange(rectangle, 6 * pixelsPerUnit * pixelsPerUnit * 0.97f, 6 * pixelsPerUnit * pixelsPerUnit * 1.03f);

            // It stretches forward (+z, up on this view) from the object, centred across x.
            Assert.True(pixels[128, 128 + 48].G > 128);
            // The object projects to the image centre, 128. The probe 48 pixels above it is 1.5
            // units forward, halfway along the length of 3, while 8 pixels below it lies behind
            // the rectangle.
            Assert.True(pixels[128, 128 - 8].G < 128);
            // Half the width is one unit, or 32 pixels, so an offset of 24 falls inside and 40
            // outside.
            Assert.True(pixels[128 + 24, 140].G > 128 && pixels[128 + 40, 140].G < 128);
        });
    }

    /// <summary>
    /// The object stays inactive until configure has run, so the shape is first activated with its
    /// final type, size and colour. The filter and renderer are added before the GraphicMesh.
    /// </summary>
    private static GraphicMesh Shape(Material material, Action<GraphicMesh> configure)
    {
        var o = new SceneObject("Shape");
        o.SetActive(false);
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        var shape = o.AddComponent<GraphicMesh>();
        configure(shape);
        o.SetActive(true);
        return shape;
    }

    /// <summary>
    /// Configures the effect while its object is inactive, so that shaders and materials are
    /// already set when it is activated.
    /// </summary>
    private static T Effect<T>(Action<T> configure)
        where T : Behaviour, new()
    {
        var o = new SceneObject("Effect");
        o.SetActive(false);
        var effect = o.AddComponent<T>();
        configure(effect);
        o.SetActive(true);
        return effect;
    }

    /// <summary>
    /// Draws a grey image from a function of x and y that should return 0 to 255, since the value
    /// is cast to a byte. Point filtering keeps the edges sharp, and the final blit produces the
    /// render texture that the effects take as their source.
    /// </summary>
    private static RenderTexture Image(Func<int, int, int> luminance, int size = Size)
    {
        var texture = new Texture2D(size, size) { FilterMode = FilterMode.Point };
        var data = texture.GetRawTextureData();
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Pixels are stored row by row with four bytes each, so x = 1, y = 1 in a 256-wide
                // image starts at byte 1,028.
                var i = ((y * size) + x) * 4;
                data[i] = data[i + 1] = data[i + 2] = (byte)luminance(x, y);
                data[i + 3] = 255;
            }
        }

        // Uploads the edited bytes, which must happen before the blit reads the texture on the
        // GPU.
        texture.Apply();
        var target = new RenderTexture(size, size, 0) { FilterMode = FilterMode.Point };
        Graphics.Blit(texture, target);
        return target;
    }

    private void Run(Action<EngineHost> test) => gpu.Run(window =>
    {
        // The value is discarded; the property is read only so that it is evaluated before the
        // engine starts.
        _ = RenderingFixture.ShaderFolder;
        using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
        test(engine);
    });
}
