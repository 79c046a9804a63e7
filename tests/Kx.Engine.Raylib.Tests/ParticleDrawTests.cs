/*
 * Draws one motionless particle and reads the resulting pixels back to check blending, sheet
 * frames, changes over lifetime and depth order. Each test runs inside the fixture's window,
 * creates an engine host before any scene object, sets up a camera with Scene and a particle with
 * Standing, then ticks once to render. Ages are set through Simulate and the tick adds no time, so
 * the expected colours and widths can be worked out exactly.
 */
using System.Numerics;
using Kx.Engine.Animation;
using Kx.Engine.Content;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Raylib.Tests;

/// <summary>
/// Particle systems drawn by a camera into a 32×32 target that shows 4×4 world units: one
/// standing particle at the origin, aged as each case needs.
/// </summary>
[Collection(GpuCollection.Name)]
[Trait("Category", "Gpu")]
public class ParticleDrawTests(GpuFixture gpu)
{
    /// <summary>
    /// 32 pixels for 4 world units makes 8 pixels per unit, so a particle of size 2 covers 16
    /// pixels.
    /// </summary>
    private const int Size = 32;

    /// <summary>
    /// Over grey 0.5, additive red at half alpha gives 0.5 + 0.5 = 1 (255) and leaves green at 0.5
    /// (128). Blending gives 0.5 + 0.25 = 0.75 (191) for red and 0.25 (64) for green. The null case
    /// expects a system without a material to blend in the same way.
    /// </summary>
    [Theory]
    [InlineData(ParticleShaders.AdditiveName, 255, 128)]
    [InlineData(ParticleShaders.AlphaBlendedName, 191, 64)]
    [InlineData(null, 191, 64)]
    public void Half_transparent_red_adds_to_or_blends_over_grey(string? shader, int red, int green)
    {
        gpu.Run(_ =>
        {
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            var (camera, target) = Scene(new Color(0.5f, 0.5f, 0.5f, 1f));
            var system = Standing(2f, new Color(1f, 0f, 0f, 0.5f));
            system.SharedMaterial = shader == null ? null : new Material(Shader.Find(shader)!);
            engine.Tick(0f);

            var centre = new PixelBuffer(target)[Size / 2, Size / 2];
            // Two steps either way absorb rounding in the blend.
            Assert.InRange(centre.R, red - 2, red + 2);
            Assert.InRange(centre.G, green - 2, green + 2);
        });
    }

    /// <summary>
    /// Four frames share a life of one second, a quarter each: age 0.3 falls in the second frame,
    /// top right, which is green, and 0.6 in the third, bottom left, which is blue.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 255, 0, 0)]
    [InlineData(0.3f, 0, 255, 0)]
    [InlineData(0.6f, 0, 0, 255)]
    [InlineData(0.9f, 255, 255, 0)]
    public void A_sheet_of_frames_is_read_from_the_top_left_over_the_particles_life(float age, int r, int g, int b)
    {
        gpu.Run(_ =>
        {
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            var (_, target) = Scene(Color.Black);
            var system = Standing(2f, Color.White);
            system.TextureSheetTilesX = 2;
            system.TextureSheetTilesY = 2;
            system.SharedMaterial = new Material(ParticleShaders.AlphaBlended) { MainTexture = Sheet() };
            system.Simulate(age);
            engine.Tick(0f);

            var centre = new PixelBuffer(target)[Size / 2, Size / 2];
            // Exact equality is possible because each frame is one flat colour, read with point
            // filtering and drawn at full alpha.
            Assert.Equal((r, g, b), (centre.R, centre.G, centre.B));
        });
    }

    /// <summary>
    /// At half its life the particle is midway from white to black, about 128, and its size factor
    /// is 0.75: 2 × 0.75 = 1.5 units, or 12 pixels. At age 0 it is white and 16 pixels wide.
    /// </summary>
    [Theory]
    [InlineData(0f, 255, 16)]
    [InlineData(0.5f, 128, 12)]
    public void Colour_and_size_follow_the_particles_life(float age, int grey, int width)
    {
        gpu.Run(_ =>
        {
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            var (_, target) = Scene(Color.Black);
            var system = Standing(2f, Color.White);
            var fade = new Gradient();
            fade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.Black, 1f)], [new GradientAlphaKey(1f, 0f)]);
            system.ColorOverLifetime = fade;
            system.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.5f);
            system.Simulate(age);
            engine.Tick(0f);

            var pixels = new PixelBuffer(target);
            Assert.InRange(pixels[Size / 2, Size / 2].R, grey - 3, grey + 3);
            // The background is black, so any red in the middle row belongs to the particle and
            // the count is its width.
            var covered = Enumerable.Range(0, Size).Count(x => pixels[x, Size / 2].R > 0);
            Assert.InRange(covered, width - 1, width + 1);
        });
    }

    /// <summary>
    /// The camera looks from z = -5 towards larger z, so the object with the smaller z is nearer
    /// and must cover the other.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 255, 0)]
    [InlineData(1f, 0f, 0, 255)]
    public void Particles_sort_far_to_near_with_sprites(float particleZ, float spriteZ, int red, int blue)
    {
        gpu.Run(_ =>
        {
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            var (_, target) = Scene(Color.Black);
            var system = Standing(2f, Color.Red);
            system.Transform.Position = new Vector3(0, 0, particleZ);
            var pixels = new byte[8 * 8 * 4];
            Array.Fill(pixels, (byte)255);
            var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
            // 8 pixels at 4 pixels per unit make a sprite of 2 units, as large as the particle, so
            // both cover the centre pixel.
            sprite.Sprite = new Sprite("white", new TextureData("white", 8, 8, pixels), new Vector4(0, 0, 8, 8), new Vector2(0.5f, 0.5f), Vector4.Zero, 4f);
            sprite.Color = Color.Blue;
            sprite.Transform.Position = new Vector3(0, 0, spriteZ);
            engine.Tick(0f);

            var centre = new PixelBuffer(target)[Size / 2, Size / 2];
            Assert.Equal((red, blue), (centre.R, centre.B));
        });
    }

    private static (Camera Camera, RenderTexture Target) Scene(Color background)
    {
        var target = new RenderTexture(Size, Size, 24);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        // The orthographic size is half the view height, so 2 shows 4 units; the square target
        // makes the width the same.
        camera.OrthographicSize = 2;
        camera.TargetTexture = target;
        camera.BackgroundColor = background;
        camera.Transform.Position = new Vector3(0, 0, -5);
        return (camera, target);
    }

    /// <summary>One particle of a second's life that stays where it was born, at age 0.</summary>
    private static ParticleSystem Standing(float size, Color color)
    {
        var system = new SceneObject("Particles").AddComponent<ParticleSystem>();
        system.StartSpeed = 0f;
        system.StartSize = size;
        system.StartColor = color;
        system.StartLifetime = 1f;
        system.MaxParticles = 1;
        // At 1000 a second, the 0.01 s step below is long enough to emit about ten particles, and
        // MaxParticles holds them to one. The tests can then rely on a single particle being
        // there, which the assertion confirms.
        system.RateOverTime = 1000f;
        system.Simulate(0.01f);
        Assert.Equal(1, system.ParticleCount);
        return system;
    }

    /// <summary>A 2×2 sheet of 4×4-pixel frames: red, green on the top row; blue, yellow below.</summary>
    private static Texture2D Sheet()
    {
        var texture = new Texture2D(8, 8) { FilterMode = FilterMode.Point };
        var pixels = new Color32[64];
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // Rows are stored bottom row first.
                pixels[(y * 8) + x] = (x < 4, y >= 4) switch
                {
                    (true, true) => new Color32(255, 0, 0, 255),
                    (false, true) => new Color32(0, 255, 0, 255),
                    (true, false) => new Color32(0, 0, 255, 255),
                    _ => new Color32(255, 255, 0, 255),
                };
            }
        }

        texture.SetPixels32(pixels);
        // SetPixels32 changes the copy in memory; Apply makes the change available for drawing.
        texture.Apply();
        return texture;
    }
}
