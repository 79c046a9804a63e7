/*
 * Generates the sample character's files from the tables in SampleCharacter. Write saves one
 * skeleton model and one model per part through Build, then paints the textures. Build lays out
 * the bones first, because the skin and the animation channels both refer to those nodes, and
 * BuildMesh turns a part's boxes into vertex and index data. Geometry is worked out in engine
 * space and mirrored in z only as it is handed to glTF, so positions, normals and rotations must
 * all go through the matching conversion.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using SharpGLTF.Schema2;
using Mesh = SharpGLTF.Schema2.Mesh;

namespace Kx.Tools.Model;

/// <summary>
/// Writes the sample character into a content folder: the skeleton with its clips, the three
/// part models (each carrying the whole skeleton and its own skinned mesh and clips) as binary
/// glTF, and each part's main, dark and local-colour textures as PNGs. glTF is right-handed, so
/// z is mirrored on the way out, as the engine's reader mirrors it back.
/// </summary>
public static class CharacterModelWriter
{
    /// <summary>Main and dark textures of parts 0 and 1 are this many pixels square (1024 atlases).</summary>
    public const int PartSize = 512;

    private static readonly Matrix4x4 sMirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Writes every file into <paramref name="folder"/>; returns their names.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        // Adds the name only after the save succeeds. The returned names are relative to the
        // folder.
        void Save(string file, ModelRoot model)
        {
            model.SaveGLB(Path.Combine(folder, file));
            written.Add(file);
        }

        Save(SampleCharacter.SkeletonFile, Build(SampleCharacter.SkeletonFile, null));
        foreach (var part in SampleCharacter.Parts)
        {
            Save(part.File, Build(part.File, part));
        }

        // The index is shared by Parts, PartColours and StripeColours, so the three tables must
        // keep the same order.
        for (var part = 0; part < 3; part++)
        {
            // The scale darkens one and the same picture: a colour channel of 100 becomes 100 in
            // Main, 55 in Dark and 12 in Local.
            foreach (var (kind, scale) in new[] { ("Main", 1f), ("Dark", 0.55f), ("Local", 0.12f) })
            {
                var file = $"{Path.GetFileNameWithoutExtension(SampleCharacter.Parts[part].File)}_{kind}.png";
                // Main and Dark are 512 pixels high and Local 256. Part 2 doubles only the width,
                // giving 1024 x 512 and 512 x 256.
                var side = kind == "Local" ? PartSize / 2 : PartSize;
                // The weapon texture fills the bottom half of a 1024 atlas, as the atlas regions of that size place it.
                var (w, h) = part == 2 ? (side * 2, side) : (side, side);
                PngWriter.Write(Path.Combine(folder, file), w, h, Texture(part, w, h, scale));
                written.Add(file);
            }
        }

        return written;
    }

    /// <summary>
    /// Returns RGBA bytes, four per pixel, row by row and fully opaque.
    /// </summary>
    private static byte[] Texture(int part, int width, int height, float scale)
    {
        var (r, g, b) = SampleCharacter.PartColours[part];
        var (sr, sg, sb) = SampleCharacter.StripeColours[part];
        var pixels = new byte[width * height * 4];
        // The stripe test uses integer division to pick the fifth of eight equal bands, so a
        // height of 512 gives rows 256 to 319. It scales with the height, which keeps the band in
        // the same place on the smaller Local texture.
        for (var y = 0; y < height; y++)
        {
            // A band across the middle: the belt, the eyes, the grip.
            var stripe = y * 8 / height == 4;
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                pixels[i] = (byte)((stripe ? sr : r) * scale);
                pixels[i + 1] = (byte)((stripe ? sg : g) * scale);
                pixels[i + 2] = (byte)((stripe ? sb : b) * scale);
                pixels[i + 3] = 255;
            }
        }

        return pixels;
    }

    /// <summary>
    /// With a null part the model holds only bones and clips. The file name selects the clips, so
    /// it must be one that ClipsOf knows.
    /// </summary>
    private static ModelRoot Build(string file, (string File, string Mesh, (string Bone, Vector3 Centre, Vector3 Size)[] Boxes)? part)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var bones = new Node[SampleCharacter.Bones.Length];
        // A parent must stand before its children in the table, because its node is looked up
        // while the array is still being filled. A negative parent marks a root. Positions are
        // relative to the parent.
        for (var i = 0; i < bones.Length; i++)
        {
            var (name, parent, position) = SampleCharacter.Bones[i];
            bones[i] = parent < 0 ? scene.CreateNode(name) : bones[parent].CreateNode(name);
            bones[i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, Mirror(position));
        }

        if (part is { } p)
        {
            // The order of this array defines the joint numbers: BuildMesh writes indices into it
            // and BindJoints receives the nodes in the same order. Boxes on bones A, B, A give [A,
            // B], so the third box uses joint 0.
            var used = p.Boxes.Select(box => box.Bone).Distinct().ToArray();
            var holder = scene.CreateNode(p.Mesh);
            holder.Mesh = BuildMesh(model, p.Mesh, p.Boxes, used);
            holder.Skin = model.CreateSkin(p.Mesh);
            // The inverse bind matrices come from the bones' current world transforms, so every
            // bone must be placed by now. Identity means the vertices are already in model space.
            holder.Skin.BindJoints(Matrix4x4.Identity, [.. used.Select(name => bones[BoneIndex(name)])]);
        }

        foreach (var (name, length, keys) in SampleCharacter.ClipsOf(file))
        {
            var animation = model.CreateAnimation(name);
            foreach (var (bone, degrees) in keys)
            {
                var frames = new Dictionary<float, Quaternion>();
                // Keys are spread evenly from 0 to the clip's length: three keys over a length of
                // 2 fall at 0, 1 and 2. At least two keys are needed, as the divisor is one less
                // than their count.
                for (var k = 0; k < degrees.Length; k++)
                {
                    var q = Rotations.Euler(degrees[k], 0, 0);
                    // Mirroring z reverses turns about x and y but not about z, hence the two
                    // negated components.
                    frames[length * k / (degrees.Length - 1)] = new Quaternion(-q.X, -q.Y, q.Z, q.W);
                }

                animation.CreateRotationChannel(bones[BoneIndex(bone)], frames, true);
            }
        }

        return model;
    }

    /// <summary>
    /// Gives -1 for an unknown name, which then fails as an array index, so names in boxes and
    /// clips must match the bone table exactly.
    /// </summary>
    private static int BoneIndex(string name) => Array.FindIndex(SampleCharacter.Bones, b => b.Name == name);

    private static Mesh BuildMesh(ModelRoot model, string name, (string Bone, Vector3 Centre, Vector3 Size)[] boxes, string[] joints)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var jointIds = new List<ushort>();
        var weights = new List<Vector4>();
        var indices = new List<ushort>();
        foreach (var (bone, centre, size) in boxes)
        {
            var joint = (ushort)Array.IndexOf(joints, bone);
            AddBox(centre, size, positions, normals, uvs, indices);
            // Gives each vertex just added four joint slots and one weight. All weight is on the
            // first slot, so a box moves rigidly with its bone. A box adds 24 vertices, hence 96
            // ids and 24 weights.
            while (jointIds.Count < positions.Count * 4)
            {
                jointIds.AddRange([joint, 0, 0, 0]);
                weights.Add(new Vector4(1, 0, 0, 0));
            }
        }

        var mesh = model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Accessor(model, [.. positions.Select(Mirror)], DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Accessor(model, [.. normals.Select(Mirror)], DimensionType.VEC3));
        // V is flipped because glTF measures it from the top of the image.
        primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, [.. uvs.Select(uv => new Vector2(uv.X, 1f - uv.Y))], DimensionType.VEC2));
        primitive.SetVertexAccessor("WEIGHTS_0", Accessor(model, [.. weights], DimensionType.VEC4));
        var jointAccessor = model.CreateAccessor();
        // The count is in vertices, not ids: four ushorts form one element.
        jointAccessor.SetVertexData(View(model, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(jointIds)).ToArray(), BufferMode.ARRAY_BUFFER),
            0, positions.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        primitive.SetVertexAccessor("JOINTS_0", jointAccessor);
        var indexAccessor = model.CreateAccessor();
        indexAccessor.SetIndexData(View(model, MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(indices)).ToArray(), BufferMode.ELEMENT_ARRAY_BUFFER),
            0, indices.Count, IndexEncodingType.UNSIGNED_SHORT);
        primitive.SetIndexAccessor(indexAccessor);
        return mesh;
    }

    /// <summary>Six faces of four vertices; engine winding (clockwise seen from outside), turned for glTF.</summary>
    private static void AddBox(Vector3 centre, Vector3 size, List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<ushort> indices)
    {
        // Each face gets its own four vertices, since corners shared between faces could not carry
        // separate flat normals.
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // For the top and bottom faces the cross product with Y would be zero and could not be
            // normalized, so X is used instead.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
            var v = Vector3.Cross(n, u);
            var half = size / 2;
            // Indices are 16-bit, so one mesh must stay within 65536 vertices, or 2730 boxes.
            var first = (ushort)positions.Count;
            Vector2[] corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
            foreach (var c in corners)
            {
                // The bracket is a corner of a cube from -1 to 1, scaled per axis by half the
                // size. For size (2, 4, 6) at the origin, the first corner of the +X face is (1,
                // -2, 3).
                positions.Add(centre + ((n + (u * c.X) + (v * c.Y)) * half));
                normals.Add(n);
                uvs.Add(new Vector2((c.X + 1) / 2, (c.Y + 1) / 2));
            }

            // Mirrored on the way out, so the glTF order is the reverse of what the engine draws.
            indices.AddRange([first, (ushort)(first + 1), (ushort)(first + 2), (ushort)(first + 2), (ushort)(first + 3), first]);
        }
    }

    /// <summary>
    /// Reinterprets the values as raw bytes, so T must consist of exactly as many floats as the
    /// dimensions say, such as Vector3 with VEC3.
    /// </summary>
    private static Accessor Accessor<T>(ModelRoot model, T[] values, DimensionType dimensions)
        where T : unmanaged
    {
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(View(model, MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), BufferMode.ARRAY_BUFFER),
            0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    private static BufferView View(ModelRoot model, byte[] bytes, BufferMode mode) => model.UseBufferView(bytes, 0, null, 0, mode);

    /// <summary>
    /// Applying it twice restores the vector. It suits points and directions; rotations need the
    /// quaternion form used in Build.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
}
