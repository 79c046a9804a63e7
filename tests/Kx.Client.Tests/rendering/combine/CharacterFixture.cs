using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Client.Tests.rendering.combine;

/// <summary>
/// A skeleton "Root/Hips/Spine/Head" and three part models, each a skinned quad with uv (0,0)
/// to (1,1) bound to bones of the skeleton's names, with block-compressed part textures.
/// </summary>
internal static class CharacterFixture
{
    public static SceneObject Skeleton(params string[] extraBones)
    {
        var root = new SceneObject("Root");
        var hips = Child(root, "Hips", new Vector3(0, 1, 0));
        var spine = Child(hips, "Spine", new Vector3(0, 0.5f, 0));
        Child(spine, "Head", new Vector3(0, 0.5f, 0));
        foreach (var name in extraBones)
        {
            var extra = Child(spine, name, Vector3.Zero);
            extra.SetActive(false);
        }

        return root;
    }

    /// <summary>A part model whose quad is weighted to the named bones (one own bone transform per name).</summary>
    public static SceneObject Part(string name, params string[] boneNames)
    {
        var model = new SceneObject(name);
        var bones = boneNames.Select(b => Child(model, b, Vector3.Zero).Transform).ToArray();
        var mesh = new Mesh(name)
        {
            Vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0.5f, 1, 0), new(-0.5f, 1, 0)],
        };
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Colors32 = [new(10, 20, 30, 255), new(10, 20, 30, 255), new(10, 20, 30, 255), new(10, 20, 30, 255)];
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        mesh.BoneWeights = [.. Enumerable.Range(0, 4).Select(v => new BoneWeight(v % boneNames.Length, 1f))];
        mesh.BindPoses = [.. boneNames.Select(_ => Matrix4x4.Identity)];
        var renderer = Child(model, name + "_mesh", Vector3.Zero).AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = bones;
        return model;
    }

    /// <summary>
    /// Nine part textures: main, dark and local colour for parts of <paramref name="side"/> pixels,
    /// the third sized to its atlas region (1024 by 512 in a 2048 atlas, the bottom half of a 1024
    /// one), local colour at half size unless the parts are 1024.
    /// </summary>
    public static Texture2D[] Textures(int side)
    {
        var textures = new Texture2D[9];
        var mainSide = side;
        for (var i = 0; i < 9; i++)
        {
            var part = i % 3;
            side = i >= 6 && mainSide != 1024 ? mainSide / 2 : mainSide;
            var (w, h) = part != 2 ? (side, side) : mainSide == 1024 ? (side, side / 2) : (side * 2, side);
            textures[i] = new Texture2D(w, h, TextureFormat.DXT5) { Name = "t" + i };
            Array.Fill(textures[i].GetRawTextureData(), (byte)(i + 1));
        }

        return textures;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = position;
        return child;
    }
}
