using Kx.Engine.Animation;
using Kx.Engine.Content;
using Kx.Engine.Scene;

namespace Kx.Engine.Rendering.Models;

/// <summary>
/// A loaded model file: a node tree, its meshes (skinned ones carry bone weights and bind poses)
/// and its animation clips, whose curves name nodes by path below the model's root object.
/// </summary>
public sealed class ModelAsset : Asset
{
    public ModelAsset(string name, IReadOnlyList<ModelNode> nodes, IReadOnlyList<Mesh> meshes, IReadOnlyList<AnimationClip> clips)
        : base(name)
    {
        Nodes = nodes;
        Meshes = meshes;
        Clips = clips;
    }

    public IReadOnlyList<ModelNode> Nodes { get; }

    public IReadOnlyList<Mesh> Meshes { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    public AnimationClip? FindClip(string name)
    {
        foreach (var clip in Clips)
        {
            if (clip.Name == name)
            {
                return clip;
            }
        }

        return null;
    }

    /// <summary>
    /// Builds the model's objects under a new root object named after the model: skinned meshes
    /// get a <see cref="SkinnedMeshRenderer"/> bound to their joints' objects, others a
    /// <see cref="MeshRenderer"/>. The meshes are shared, not copied; no materials are set.
    /// </summary>
    public SceneObject Instantiate()
    {
        var root = new SceneObject(Name);
        var objects = new SceneObject[Nodes.Count];
        for (var i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            var o = new SceneObject(node.Name);
            o.Transform.SetParent(node.Parent < 0 ? root.Transform : objects[node.Parent].Transform, false);
            o.Transform.LocalPosition = node.Position;
            o.Transform.LocalRotation = node.Rotation;
            o.Transform.LocalScale = node.Scale;
            objects[i] = o;
        }

        for (var i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            if (node.Mesh < 0)
            {
                continue;
            }

            if (node.Joints.Length > 0)
            {
                var skinned = objects[i].AddComponent<SkinnedMeshRenderer>();
                skinned.SharedMesh = Meshes[node.Mesh];
                skinned.Bones = [.. node.Joints.Select(j => objects[j].Transform)];
                skinned.RootBone = objects[node.Joints[0]].Transform;
            }
            else
            {
                objects[i].AddComponent<MeshFilter>().SharedMesh = Meshes[node.Mesh];
                objects[i].AddComponent<MeshRenderer>();
            }
        }

        return root;
    }
}
