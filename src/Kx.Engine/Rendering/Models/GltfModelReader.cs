/*
 * Turns the bytes of a model into nodes, meshes and clips in three steps: Read checks the header
 * and parses, Convert flattens the node tree into a list, and ReadMesh and ReadClip convert the
 * content. A node's position in that list is its identity: parents, skin joints and clip paths
 * refer to it. The change of handedness must be applied alike to node transforms, vertices, bind
 * poses and sampled animation, or skinned meshes would no longer fit their bones.
 */
using System.Numerics;
using Kx.Engine.Animation;
using Kx.Engine.Maths;
using SharpGLTF.Schema2;
using GltfAnimation = SharpGLTF.Schema2.Animation;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Kx.Engine.Rendering.Models;

/// <summary>
/// Reads binary glTF 2.0 (".glb", everything in the one file) into a <see cref="ModelAsset"/>. glTF is
/// right-handed with texture rows from the top; the engine is left-handed with rows from the
/// bottom, so z is mirrored (positions, rotations, bind poses, winding) and v becomes 1 - v.
/// Animations are baked into clips at <see cref="ClipFrameRate"/> frames per second.
/// </summary>
public static class GltfModelReader
{
    public const float ClipFrameRate = 30f;

    /// <summary>
    /// Its own inverse, which is why Mirror can use it on both sides.
    /// </summary>
    private static readonly Matrix4x4 sMirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Parses a model; throws <see cref="InvalidDataException"/> naming the file when it is not valid glTF.</summary>
    public static ModelAsset Read(string name, ReadOnlySpan<byte> bytes)
    {
        // The binary header is 12 bytes long; checking the length first also keeps the four index
        // reads in range.
        if (bytes.Length < 12 || bytes[0] != (byte)'g' || bytes[1] != (byte)'l' || bytes[2] != (byte)'T' || bytes[3] != (byte)'F')
        {
            throw new InvalidDataException($"model '{name}' is not a binary glTF file");
        }

        ModelRoot root;
        try
        {
            root = ModelRoot.ParseGLB(bytes.ToArray(), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"model '{name}' is not a valid glTF file: {e.Message}", e);
        }

        try
        {
            return Convert(name, root);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            // Valid glTF the engine cannot take: mismatched vertex streams, joints outside the scene.
            throw new InvalidDataException($"model '{name}' cannot be read: {e.Message}", e);
        }
    }

    private static ModelAsset Convert(string name, ModelRoot root)
    {
        // Parents before children, so the tree builds in one pass.
        var order = new List<GltfNode>();
        // Falls back from the default scene to the first one, and then to the nodes without a
        // parent when the file has no scene.
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        var tops = scene?.VisualChildren ?? root.LogicalNodes.Where(n => n.VisualParent == null);
        foreach (var top in tops)
        {
            Walk(top, order);
        }

        var index = new Dictionary<GltfNode, int>();
        for (var i = 0; i < order.Count; i++)
        {
            index[order[i]] = i;
        }

        var meshes = new List<Kx.Engine.Rendering.Mesh>();
        var nodes = new List<ModelNode>(order.Count);
        foreach (var node in order)
        {
            var local = node.LocalTransform.Matrix;
            // Mirroring before the split lets position and rotation come out in engine space
            // together: a node at (1, 2, 3) ends up at (1, 2, -3).
            Matrix4x4.Decompose(Mirror(local), out var scale, out var rotation, out var position);
            var meshIndex = -1;
            var joints = Array.Empty<int>();
            if (node.Mesh is { } gltfMesh)
            {
                var skin = node.Skin;
                // Joints become positions in the node list, in the skin's own order, which the
                // bind poses and bone weights share. A joint outside the walked scene throws
                // KeyNotFoundException, which Read reports as invalid data.
                joints = skin == null ? [] : [.. Enumerable.Range(0, skin.JointsCount).Select(j => index[skin.GetJoint(j).Joint])];
                // Read once per node, so two nodes that use the same source mesh get separate
                // meshes, each with the bind poses of its own skin.
                var mesh = ReadMesh(gltfMesh, skin);
                meshIndex = meshes.Count;
                meshes.Add(mesh);
            }

            nodes.Add(new ModelNode(
                node.Name ?? "node" + node.LogicalIndex,
                node.VisualParent is { } parent && index.TryGetValue(parent, out var p) ? p : -1,
                position, rotation, scale, meshIndex, joints));
        }

        // ToList runs the conversion here, inside Read's try block, instead of later when the
        // clips are first enumerated.
        var clips = root.LogicalAnimations.Select(a => ReadClip(a, order, nodes)).ToList();
        return new ModelAsset(name, nodes, meshes, clips);
    }

    /// <summary>
    /// Depth first, adding a node before its children, so a parent's index is smaller than its
    /// child's.
    /// </summary>
    private static void Walk(GltfNode node, List<GltfNode> order)
    {
        order.Add(node);
        foreach (var child in node.VisualChildren)
        {
            Walk(child, order);
        }
    }

    /// <summary>
    /// A change of basis: the point is mirrored into source space, transformed there and mirrored
    /// back. Done on both sides it leaves a rotation a proper rotation; on one side it would become
    /// a reflection.
    /// </summary>
    private static Matrix4x4 Mirror(in Matrix4x4 m) => sMirror * m * sMirror;

    /// <summary>
    /// Joins the primitives into one mesh with shared vertex arrays, one sub-mesh per primitive in
    /// file order.
    /// </summary>
    private static Kx.Engine.Rendering.Mesh ReadMesh(GltfMesh source, Skin? skin)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var colors = new List<Color32>();
        var weights = new List<BoneWeight>();
        var uvs = new List<Vector2>[Kx.Engine.Rendering.Mesh.MaxUvSets];
        for (var c = 0; c < uvs.Length; c++)
        {
            uvs[c] = [];
        }

        var triangles = new List<int[]>();
        foreach (var primitive in source.Primitives)
        {
            if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            {
                throw new InvalidDataException($"mesh '{source.Name}': only triangle lists are read, not {primitive.DrawPrimitiveType}");
            }

            // Taken before this primitive's positions are added; it shifts the primitive's indices
            // and tells Fill how many vertices came earlier.
            var baseVertex = positions.Count;
            var p = primitive.GetVertexAccessor("POSITION")?.AsVector3Array()
                ?? throw new InvalidDataException($"mesh '{source.Name}' has a primitive without positions");
            var count = p.Count;
            positions.AddRange(p.Select(v => new Vector3(v.X, v.Y, -v.Z)));
            Fill(normals, baseVertex, count, primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(n => new Vector3(n.X, n.Y, -n.Z)), Vector3.UnitY);
            // Mirroring one axis reverses the sign of a cross product, so w, which carries the
            // bitangent's sign, flips along with z.
            Fill(tangents, baseVertex, count, primitive.GetVertexAccessor("TANGENT")?.AsVector4Array().Select(t => new Vector4(t.X, t.Y, -t.Z, -t.W)), new Vector4(1, 0, 0, 1));
            Fill(colors, baseVertex, count, ReadColors(primitive), new Color32(255, 255, 255, 255));
            for (var c = 0; c < uvs.Length; c++)
            {
                Fill(uvs[c], baseVertex, count, primitive.GetVertexAccessor("TEXCOORD_" + c)?.AsVector2Array().Select(uv => new Vector2(uv.X, 1f - uv.Y)), Vector2.Zero);
            }

            var joints = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var jointWeights = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            // Joints without weights, or the reverse, count as absent. Vertices that need a
            // fallback are then bound fully to bone 0.
            Fill(weights, baseVertex, count, joints == null || jointWeights == null ? null : joints.Zip(jointWeights, (j, w) =>
                new BoneWeight((int)j.X, w.X, (int)j.Y, w.Y, (int)j.Z, w.Z, (int)j.W, w.W)), new BoneWeight(0, 1f));

            var indices = primitive.GetIndices();
            var tris = new int[indices.Count];
            // With a base vertex of 10, the triangle 0, 1, 2 becomes 10, 12, 11. The array keeps
            // the full index count, so a count that is not a multiple of 3 is rejected later by
            // SetTriangles.
            for (var i = 0; i + 2 < indices.Count; i += 3)
            {
                // Mirroring z turns the winding around.
                tris[i] = (int)indices[i] + baseVertex;
                tris[i + 1] = (int)indices[i + 2] + baseVertex;
                tris[i + 2] = (int)indices[i + 1] + baseVertex;
            }

            triangles.Add(tris);
        }

        // Vertices go in first, because the setters that follow compare their lengths with them.
        var mesh = new Kx.Engine.Rendering.Mesh(source.Name ?? "mesh" + source.LogicalIndex) { Vertices = [.. positions] };
        mesh.Normals = [.. normals];
        mesh.Tangents = [.. tangents];
        mesh.Colors32 = [.. colors];
        for (var c = 0; c < uvs.Length; c++)
        {
            mesh.SetUVs(c, uvs[c].Count > 0 ? uvs[c] : null);
        }

        // Joint data in the primitives is ignored when the node has no skin, as there would be no
        // bones to refer to.
        if (skin != null)
        {
            mesh.BoneWeights = [.. weights];
            // Same joint order as the node's joint list in Convert, so one bone index selects both
            // the bone and its bind pose.
            mesh.BindPoses = [.. Enumerable.Range(0, skin.JointsCount).Select(j => Mirror(skin.GetJoint(j).InverseBindMatrix))];
        }

        mesh.SubMeshCount = triangles.Count;
        for (var s = 0; s < triangles.Count; s++)
        {
            mesh.SetTriangles(triangles[s], s);
        }

        return mesh;
    }

    private static IEnumerable<Color32>? ReadColors(MeshPrimitive primitive)
    {
        // The file may store colours with or without alpha; three components get an alpha of 1.
        if (primitive.GetVertexAccessor("COLOR_0") is not { } accessor)
        {
            return null;
        }

        return accessor.Dimensions == DimensionType.VEC3
            ? accessor.AsVector3Array().Select(c => (Color32)new Color(c.X, c.Y, c.Z, 1f))
            : accessor.AsVector4Array().Select(c => (Color32)new Color(c.X, c.Y, c.Z, c.W));
    }

    /// <summary>Appends one primitive's values; when absent and others have them, the fallback keeps the arrays aligned.</summary>
    private static void Fill<T>(List<T> into, int baseVertex, int count, IEnumerable<T>? values, T fallback)
    {
        // A stream that no primitive has had so far stays empty, which the mesh reads as absent.
        if (values == null)
        {
            if (into.Count > 0)
            {
                into.AddRange(Enumerable.Repeat(fallback, count));
            }

            return;
        }

        // Earlier primitives lacked this stream, so their vertices are filled in first. With
        // primitives of 4 and 3 vertices and normals only in the second, 4 fallbacks precede the 3
        // real values.
        if (into.Count < baseVertex)
        {
            into.AddRange(Enumerable.Repeat(fallback, baseVertex - into.Count));
        }

        into.AddRange(values);
    }

    private static AnimationClip ReadClip(GltfAnimation animation, List<GltfNode> order, List<ModelNode> nodes)
    {
        var clip = new AnimationClip(animation.Name ?? "clip" + animation.LogicalIndex)
        {
            FrameRate = ClipFrameRate,
            WrapMode = Animation.WrapMode.Loop,
        };
        var duration = animation.Duration;
        // Rounded up so that the end is covered: 1.02 seconds give 31 frames and 32 keys, the last
        // held at 1.02 by the Min below. A clip of zero length still gets two keys, both at time
        // 0.
        var frames = Math.Max(1, (int)MathF.Ceiling(duration * ClipFrameRate));
        for (var i = 0; i < order.Count; i++)
        {
            // Nodes this animation does not touch get no curves.
            if (!animation.FindChannels(order[i]).Any())
            {
                continue;
            }

            var path = PathOf(i, nodes);
            // One row each for x, y and z of position, Euler angles and scale; the order must
            // match both the values and the property names below.
            var keys = new Keyframe[9][];
            for (var k = 0; k < keys.Length; k++)
            {
                keys[k] = new Keyframe[frames + 1];
            }

            var previousEuler = Vector3.Zero;
            for (var f = 0; f <= frames; f++)
            {
                var time = Math.Min(duration, f / ClipFrameRate);
                // Samples the node's whole local transform, so a node with only a rotation channel
                // still gets position and scale curves.
                Matrix4x4.Decompose(Mirror(order[i].GetLocalTransform(animation, time).Matrix), out var scale, out var rotation, out var position);
                var euler = Rotations.ToEuler(rotation);
                if (f > 0)
                {
                    // Keep angles continuous so a turn through 180 degrees does not spin back the long way.
                    euler = Unwrap(euler, previousEuler);
                }

                // Keeps the unwrapped angle, so a long turn goes on past 360 degrees instead of
                // starting over.
                previousEuler = euler;
                Span<float> values = [position.X, position.Y, position.Z, euler.X, euler.Y, euler.Z, scale.X, scale.Y, scale.Z];
                for (var k = 0; k < keys.Length; k++)
                {
                    keys[k][f] = new Keyframe(time, values[k]);
                }
            }

            string[] properties = ["localPosition.x", "localPosition.y", "localPosition.z", "localEulerAngles.x", "localEulerAngles.y",
                "localEulerAngles.z", "localScale.x", "localScale.y", "localScale.z"];
            for (var k = 0; k < keys.Length; k++)
            {
                clip.SetCurve(path, properties[k], new AnimationCurve(LinearTangents(keys[k])));
            }
        }

        // The exact duration, not the frame count over the rate, which for 1.02 seconds would be
        // about 1.033.
        clip.Length = duration;
        return clip;
    }

    /// <summary>
    /// Gives a key the slope of the segment on either side, so the curve runs straight between
    /// keys. Values 0, 3, 3 at 30 frames per second give the middle key 90 in and 0 out. The first
    /// and last key use their only segment for both sides. Writing in place is possible because
    /// time and value stay the same.
    /// </summary>
    private static Keyframe[] LinearTangents(Keyframe[] keys)
    {
        for (var k = 0; k < keys.Length; k++)
        {
            var slopeIn = k > 0 ? Slope(keys[k - 1], keys[k]) : 0f;
            var slopeOut = k + 1 < keys.Length ? Slope(keys[k], keys[k + 1]) : 0f;
            keys[k] = new Keyframe(keys[k].Time, keys[k].Value, k > 0 ? slopeIn : slopeOut, k + 1 < keys.Length ? slopeOut : slopeIn);
        }

        return keys;
    }

    /// <summary>
    /// Keys at the same time, as in a clip of zero length, give 0 instead of a division by zero.
    /// </summary>
    private static float Slope(Keyframe a, Keyframe b) => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;

    private static Vector3 Unwrap(Vector3 euler, Vector3 previous) =>
        new(UnwrapAngle(euler.X, previous.X), UnwrapAngle(euler.Y, previous.Y), UnwrapAngle(euler.Z, previous.Z));

    /// <summary>
    /// Adds or removes full turns until the angle is within 180 degrees of the previous one: -170
    /// after 170 differs by -340 and becomes 190.
    /// </summary>
    private static float UnwrapAngle(float angle, float previous)
    {
        while (angle - previous > 180f)
        {
            angle -= 360f;
        }

        while (angle - previous < -180f)
        {
            angle += 360f;
        }

        return angle;
    }

    /// <summary>The node's path below the model's root object, as clip curves name it.</summary>
    private static string PathOf(int node, List<ModelNode> nodes)
    {
        // Climbs the parent indices to -1, putting names in front, as in "hips/spine/head". Names
        // come from the converted nodes, so a nameless node appears under its generated name.
        var path = nodes[node].Name;
        for (var p = nodes[node].Parent; p >= 0; p = nodes[p].Parent)
        {
            path = nodes[p].Name + "/" + path;
        }

        return path;
    }
}
