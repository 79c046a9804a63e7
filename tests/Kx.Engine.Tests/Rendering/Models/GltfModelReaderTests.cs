/*
 * Loads glb models from the content folder and checks the node tree, the clips, the skinned mesh
 * and the errors for broken input. Read takes a file name, finds it through Folder and passes name
 * and bytes to GltfModelReader; the tests then inspect the asset or the scene objects that
 * Instantiate makes from it. A headless graphics context and an engine exist for the length of
 * each test, and the sample files must be on disk.
 */
using System.Numerics;
using Kx.Engine.Rendering;
using Kx.Engine.Rendering.Models;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Rendering.Models;

/// <summary>Reads the content project's sample character, as the game does.</summary>
public class GltfModelReaderTests : IDisposable
{
    private readonly HeadlessGraphics mGraphics = new();
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose()
    {
        // Disposal runs against the order of creation: the engine goes while the graphics context
        // it was created under is still installed.
        mEngine.Dispose();
        mGraphics.Dispose();
    }

    [Fact]
    public void The_skeleton_reads_as_a_parent_first_tree_with_its_clips_baked_into_transform_curves()
    {
        var model = Read("Hero_Skeleton.glb");

        Assert.Equal(["Root", "Hips", "Spine", "Head", "ArmL", "ArmR", "HandR", "LegL", "LegR"], model.Nodes.Select(n => n.Name));
        // With parents first, one forward pass over the nodes can rely on the parent being done.
        // It also forces node 0 to have a negative parent.
        Assert.All(model.Nodes.Select((n, i) => (n, i)), x => Assert.True(x.n.Parent < x.i));
        Assert.Equal(new Vector3(0, 0.95f, 0), model.Nodes[1].Position);
        Assert.Empty(model.Meshes);

        var run = model.FindClip("Run")!;
        Assert.Equal(0.8f, run.Length, 3);
        var root = model.Instantiate();
        run.SampleAnimation(root, 0f);
        Assert.Equal(35f, root.Transform.Find("Root/Hips/LegL")!.LocalEulerAngles.X, 1);
        run.SampleAnimation(root, 0.4f);
        // Half way through the 0.8 s clip the leg has swung from 35 to -35 degrees. Euler angles
        // may come back as 325 instead, so values above 180 are brought down by 360: 325 - 360 =
        // -35.
        Assert.Equal(-35f, root.Transform.Find("Root/Hips/LegL")!.LocalEulerAngles.X is var x && x > 180 ? x - 360 : x, 1);
    }

    [Fact]
    public void A_part_instantiates_a_skinned_renderer_whose_rest_pose_lands_on_the_modelled_positions()
    {
        var model = Read("Hero_Body.glb");
        var root = model.Instantiate();
        var renderer = root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var mesh = renderer.SharedMesh!;

        Assert.Equal(["Hips", "Spine", "LegL", "LegR", "ArmL", "ArmR"], renderer.Bones.Select(b => b!.Name));
        Assert.Equal(6 * 24, mesh.VertexCount);
        Assert.Equal(mesh.VertexCount, mesh.BoneWeights.Length);
        Assert.True(mesh.HasUvSet(0));
        Assert.All(mesh.Uv, uv => Assert.InRange(uv.X, 0f, 1f));

        // The left leg's box hangs from the left hip, at negative x (z is mirrored back, x is not).
        var leg = Enumerable.Range(0, mesh.VertexCount).Where(v => mesh.BoneWeights[v].BoneIndex0 == 2).Select(v => mesh.Vertices[v]).ToArray();
        // Bone index 2 picks LegL, the third name in the bone list checked above.
        Assert.All(leg, v => Assert.True(v.X < 0 && v.Y < 1f));

        var skinned = renderer.Skin()!;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            // At rest each bone's pose cancels its bind pose, so skinning must give back the
            // mesh's own positions, within rounding.
            Assert.True(Vector3.Distance(mesh.Vertices[v], skinned.Vertices[v]) < 1e-4f, $"vertex {v} moved at rest");
        }

        // Faces keep facing outwards after the mirror: each triangle's normal agrees with its vertices' normals.
        var tris = mesh.GetTriangles(0);
        for (var t = 0; t < tris.Length; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[tris[t]], mesh.Vertices[tris[t + 1]], mesh.Vertices[tris[t + 2]]);
            // Front faces wind clockwise here, so the cross product points against the outward
            // normal and the dot product is negative. For a=(0,0,0), b=(0,1,0), c=(1,0,0) the
            // cross product is (0,0,-1), against a normal of (0,0,1).
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[tris[t]]) < 0, $"triangle {t / 3} winds the wrong way");
        }
    }

    [Theory]
    [InlineData("empty", 0)]
    [InlineData("not glb", 1)]
    [InlineData("truncated", 2)]
    public void A_broken_file_is_a_clear_error_naming_the_model(string what, int kind)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Folder, "Hero_Body.glb"));
        // The three cases are no bytes at all, JSON text without the binary container, and the
        // first half of a real file.
        var broken = kind switch
        {
            0 => [],
            1 => "{\"asset\":{\"version\":\"2.0\"}}"u8.ToArray(),
            _ => bytes[..(bytes.Length / 2)],
        };

        var error = Assert.Throws<InvalidDataException>(() => GltfModelReader.Read(what, broken));
        Assert.Contains($"'{what}'", error.Message, StringComparison.Ordinal);
    }

    internal static string Folder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            // Climbs from the test binaries' folder to the nearest ancestor that holds
            // content/Assets. Past the drive root dir becomes null, which the return below turns
            // into an exception.
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "Assets")))
            {
                dir = dir.Parent;
            }

            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content project not found"), "content", "Assets", "Game", "Characters", "Hero");
        }
    }

    private static ModelAsset Read(string file) => GltfModelReader.Read(file, File.ReadAllBytes(Path.Combine(Folder, file)));
}
