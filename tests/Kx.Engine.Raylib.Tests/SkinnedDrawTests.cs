/*
 * Draws one bent, bone-weighted strip twice into the same 64 by 64 texture and compares the
 * pixels. The first picture comes from the camera during an engine tick, where the device does the
 * skinning; the second comes from drawing the mesh that Skin() returns. Strip builds the mesh,
 * three bones and the renderer in a straight bind pose, and the test bends the bones afterwards.
 * The shader writes the world normal as a colour, so wrong normals show up as well as misplaced
 * vertices.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Raylib.Tests;

[Collection(GpuCollection.Name)]
[Trait("Category", "Gpu")]
public class SkinnedDrawTests(GpuFixture gpu)
{
    private const int Size = 64;

    [Theory]
    [InlineData(4)]
    [InlineData(1)]
    public void Skinning_on_the_device_draws_the_same_pixels_as_skinning_on_the_cpu(int quality)
    {
        gpu.Run(_ =>
        {
            using var engine = new EngineHost(EngineOptions.InTemporaryFolders());
            // The three components of a unit normal cannot all be -1, so a covered pixel is never
            // quite black and can be told from the background when coverage is counted.
            var shader = ShaderParser.Parse("@shader \"Test/SkinNormals\"\n@pass P\n@ztest lessequal\n@zwrite on\n@cull off\n@fragment\nvoid main() { fragColor = vec4(normalize(wnormal) * 0.5 + 0.5, 1.0); }\n");
            var material = new Material(shader);
            var (renderer, bones) = Strip(material, quality);
            bones[1].LocalEulerAngles = new Vector3(0, 0, 50);
            bones[2].LocalEulerAngles = new Vector3(0, 0, 40);
            bones[0].Position = new Vector3(0.1f, -0.2f, 0);

            var target = new RenderTexture(Size, Size, 24);
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 2;
            camera.TargetTexture = target;
            camera.BackgroundColor = Color.Black;
            camera.Transform.Position = new Vector3(0, 0, -5);
            var device = Assert.IsType<RaylibGraphicsDevice>(Graphics.Device);
            engine.Tick();
            Assert.Null(renderer.SkinnedMesh); // drawn without a CPU-skinned copy
            // Read back now, because the second draw clears and reuses the same target.
            var onDevice = new PixelBuffer(target);

            Graphics.SetRenderTarget(target);
            Graphics.Clear(true, true, Color.Black);
            device.SetViewProjection(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
            Graphics.DrawMesh(renderer.Skin()!, Matrix4x4.Identity, material);
            var onCpu = new PixelBuffer(target);

            // Without a minimum, two empty pictures would match. 64 * 64 / 20 is 204, so at least
            // 205 pixels must be lit.
            var covered = onCpu.Count(p => p.R + p.G + p.B > 0);
            Assert.True(covered > Size * Size / 20, $"the strip covers {covered} pixels");
            var differing = 0;
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var (a, b) = (onDevice[x, y], onCpu[x, y]);
                    if (Math.Abs(a.R - b.R) > 3 || Math.Abs(a.G - b.G) > 3 || Math.Abs(a.B - b.B) > 3)
                    {
                        differing++;
                    }
                }
            }

            // Rasterising the same triangles may differ along their edges only.
            Assert.True(differing < covered / 25, $"{differing} of {covered} pixels differ");
        });
    }

    /// <summary>A vertical strip of quads over three chained bones, with blended weights at the joints.</summary>
    private static (SkinnedMeshRenderer Renderer, Transform[] Bones) Strip(Material material, int quality)
    {
        var root = new SceneObject("Strip");
        var bones = new Transform[3];
        for (var b = 0; b < 3; b++)
        {
            var bone = new SceneObject("Bone" + b).Transform;
            bone.SetParent(b == 0 ? root.Transform : bones[b - 1], false);
            bone.LocalPosition = new Vector3(0, b == 0 ? -1.5f : 1f, 0);
            bones[b] = bone;
        }

        var vertices = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var triangles = new List<int>();
        for (var row = 0; row <= 6; row++)
        {
            var y = -1.5f + (row * 0.5f);
            // Rows climb by 0.5 from the first bone at y = -1.5; the joints lie at -0.5 and 0.5.
            // At y = -1, lower is 0 and blend is 0.5, giving weights 0.75 and 0.25. From y = 0.5
            // up, lower is 2 and the last bone takes full weight.
            var lower = Math.Clamp((int)((y + 1.5f) / 1f), 0, 2);
            var blend = (y + 1.5f) - lower;
            var weight = lower < 2 ? new BoneWeight(lower, 1f - (blend * 0.5f), lower + 1, blend * 0.5f, 0, 0, 0, 0) : new BoneWeight(2, 1f);
            vertices.Add(new Vector3(-0.25f, y, 0));
            // The right edge differs in z, so the normals tilt off the z axis and turn visibly
            // when the bones rotate about z.
            vertices.Add(new Vector3(0.25f, y, -0.2f));
            weights.Add(weight);
            weights.Add(weight);
            if (row > 0)
            {
                var v = (row - 1) * 2;
                triangles.AddRange([v, v + 1, v + 3, v + 3, v + 2, v]);
            }
        }

        var mesh = new Mesh("strip") { Vertices = [.. vertices] };
        mesh.Triangles = [.. triangles];
        mesh.RecalculateNormals();
        mesh.BoneWeights = [.. weights];
        // Taken while the strip is still straight and its root unmoved, so these matrices describe
        // the rest shape; bending the bones first would change it.
        mesh.BindPoses = [.. bones.Select(b => b.WorldToLocalMatrix)];
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = bones;
        renderer.Quality = quality;
        renderer.SharedMaterial = material;
        return (renderer, bones);
    }
}
