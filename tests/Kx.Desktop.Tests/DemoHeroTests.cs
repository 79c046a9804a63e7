/*
 * Renders the dressed demo hero into a small off-screen target and judges it by the pixels read
 * back. The test body runs through gpu.Run on the window its collection shares, ticks the engine
 * for twelve frames, and uses Near and PartOf to sort each pixel into background, one of three
 * parts, or stray. Shaders and character both come from ContentFolder, so the test binaries must
 * sit somewhere below the folder that holds content/Assets.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Desktop.Tests;

[Collection(GpuCollection.Name)]
[Trait("Category", "Gpu")]
public class DemoHeroTests(GpuCollection.Window gpu)
{
    /// <summary>
    /// Purple lies far from every colour in PartOf, lit or shaded, so a background pixel cannot be
    /// mistaken for a part.
    /// </summary>
    private static readonly Color Background = new(0.5f, 0f, 0.5f, 1f);

    [Fact]
    public void The_combined_character_draws_as_one_mesh_with_one_material_and_samples_only_its_parts_atlas_regions_while_it_runs()
    {
        gpu.Run(_ =>
        {
            RenderingAssets.LoadShaders(Path.Combine(ContentFolder, "Shaders"));
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            var target = new RenderTexture(120, 200, 24) { Name = "hero view" };
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.TargetTexture = target;
            camera.BackgroundColor = Background;
            camera.Orthographic = true;
            camera.OrthographicSize = 1.25f;
            camera.Transform.Position = new Vector3(0, 1.2f, -5);

            var hero = DemoHero.Dress(Path.Combine(ContentFolder, DemoHero.FOLDER.Replace('/', Path.DirectorySeparatorChar)));
            var renderers = hero.SceneObject.GetComponentsInChildren<Renderer>().Where(r => r.IsActiveAndEnabled).ToArray();
            // Single fails on zero as well as on several active renderers, so leftover renderers
            // of the separate parts would be caught here.
            var renderer = Assert.IsType<SkinnedMeshRenderer>(Assert.Single(renderers));
            Assert.Equal((1, 1), (renderer.SharedMesh!.SubMeshCount, renderer.SharedMaterials.Length));
            Assert.Equal(FBXCombine.WORLD_SHADER, renderer.SharedMaterial!.Shader.Name);

            hero.Play("Run");
            var silhouettes = new List<int>();
            for (var frame = 0; frame < 12; frame++)
            {
                // Twelve steps of 1/15 s cover 0.8 s of the run animation. The pixels are read
                // after the tick, so each buffer holds that frame's pose.
                engine.Tick(1f / 15f);
                var pixels = new PixelBuffer(target);
                var counts = new int[3];
                var strays = 0;
                // Covered counts every pixel that is not background, strays included. The limit
                // below is an integer tenth of it: 3005 covered pixels allow at most 299 strays. A
                // blank frame fails too, since 0 < 0 is false.
                var covered = 0;
                for (var y = 0; y < pixels.Height; y++)
                {
                    for (var x = 0; x < pixels.Width; x++)
                    {
                        var p = pixels[x, y];
                        if (Near(p, Background, 3))
                        {
                            continue;
                        }

                        covered++;
                        var part = PartOf(p);
                        if (part < 0)
                        {
                            strays++;
                        }
                        else
                        {
                            counts[part]++;
                        }
                    }
                }

                // Edges blend with the background; anything else off the part colours sampled outside its region.
                Assert.True(strays < covered / 10, $"frame {frame}: {strays} of {covered} pixels match no part colour");
                // Each part needs more than 30 pixels in each frame, so a part that vanishes in a
                // single pose fails the test even when the total looks right.
                Assert.All(counts, c => Assert.True(c > 30, $"frame {frame}: part pixel counts {string.Join(", ", counts)}"));
                silhouettes.Add(covered);
            }

            // Covered area stands in for the pose: a frozen animation would give one repeated
            // count, while passing takes at least four different ones.
            Assert.True(silhouettes.Distinct().Count() > 3, $"the silhouette did not change while running: {string.Join(", ", silhouettes)}");
        });
    }

    /// <summary>Which part's texture colours (lit or shaded, with the faint local colour added) a pixel shows; -1 for none.</summary>
    private static int PartOf((byte R, byte G, byte B, byte A) p)
    {
        (int R, int G, int B)[][] colours =
        [
            [(52, 96, 210), (240, 200, 60)],
            [(236, 196, 152), (60, 40, 30)],
            [(205, 208, 220), (90, 60, 40)],
        ];
        for (var part = 0; part < 3; part++)
        {
            foreach (var (r, g, b) in colours[part])
            {
                foreach (var shade in new[] { 1f, 0.55f })
                {
                    // Comes to 0.03, added to both shades. A red of 52 is thus expected as 52 *
                    // 1.03 = 53.6 when lit and 52 * 0.58 = 30.2 when shaded.
                    var local = 0.12f * 0.25f;
                    var expected = new Color(r * (shade + local) / 255f, g * (shade + local) / 255f, b * (shade + local) / 255f, 1f);
                    // The first match wins, so where two parts' colours lie within the tolerance
                    // of 14, the earlier part gets the pixel.
                    if (Near(p, expected, 14))
                    {
                        return part;
                    }
                }
            }
        }

        return -1;
    }

    /// <summary>
    /// Scales the 0 to 1 colour to bytes and compares channel by channel, ignoring alpha. The
    /// background's 0.5 becomes 127.5, so 127 and 128 both pass.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, Color c, int tolerance) =>
        Math.Abs(p.R - (c.R * 255)) <= tolerance && Math.Abs(p.G - (c.G * 255)) <= tolerance && Math.Abs(p.B - (c.B * 255)) <= tolerance;

    private static string ContentFolder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            // Climbs from the output folder to the nearest ancestor containing content/Assets.
            // Without one, dir ends as null and the getter throws.
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "Assets")))
            {
                dir = dir.Parent;
            }

            return Path.Combine(dir!.FullName, "content", "Assets", "Game");
        }
    }
}
