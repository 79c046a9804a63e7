/*
 * Holds vertex streams, uv sets and triangle lists on the CPU and counts changes so that copies
 * made from them can be told to be stale. Setters check a stream's length against the current
 * vertices, store it and call Changed, which raises Version; Bounds compares that number before it
 * recomputes. Vertices must therefore be set before the other streams and before triangles. Array
 * properties hand out and keep the arrays themselves, so edits made inside an array need
 * MarkChanged. CombineMeshes gathers its result in fresh lists before it replaces this mesh's
 * data.
 */
using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Maths;

namespace Kx.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, tangents, colours, up to four uv sets, bone weights,
/// bind poses and sub-meshes (one triangle list each).
/// </summary>
public sealed class Mesh : Asset
{
    public const int MaxUvSets = 4;

    /// <summary>
    /// A null entry means the set is absent. A list that exists is refilled in place by SetUVs and
    /// SetUVs4.
    /// </summary>
    private readonly List<Vector2>?[] mUvs = new List<Vector2>?[MaxUvSets];

    // The z and w of uv sets given with four components; the x and y live in mUvs.
    private readonly List<Vector2>?[] mUvsZw = new List<Vector2>?[MaxUvSets];
    /// <summary>
    /// May be empty, although SubMeshCount then still reports 1.
    /// </summary>
    private readonly List<int[]> mSubMeshes = [];
    private Vector3[] mVertices = [];
    private Vector3[] mNormals = [];
    private Vector4[] mTangents = [];
    private Color32[] mColors = [];
    private BoneWeight[] mBoneWeights = [];
    private Matrix4x4[] mBindPoses = [];
    private (Vector3 Min, Vector3 Max) mBounds;
    /// <summary>
    /// Version starts at 0, so -1 makes the first read of Bounds compute them.
    /// </summary>
    private int mBoundsVersion = -1;

    public Mesh(string name = "")
        : base(name)
    {
    }

    /// <summary>Bumped on every change, so devices know to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Meshes changed every frame (UI, skinned copies) hint the device to keep a dynamic buffer.</summary>
    public bool IsDynamic { get; set; }

    public object? DeviceData { get; set; }

    /// <summary>
    /// Destroy releases the mesh through this device; when it is null there is nothing to release.
    /// </summary>
    public IGraphicsDevice? Device { get; set; }

    public int VertexCount => mVertices.Length;

    /// <summary>
    /// Reads as at least 1, even with no triangle list stored. Setting a larger count appends empty
    /// lists, and a smaller one drops lists from the end.
    /// </summary>
    public int SubMeshCount
    {
        get => Math.Max(1, mSubMeshes.Count);
        set
        {
            while (mSubMeshes.Count < value)
            {
                mSubMeshes.Add([]);
            }

            if (mSubMeshes.Count > value)
            {
                mSubMeshes.RemoveRange(value, mSubMeshes.Count - value);
            }

            Changed();
        }
    }

    public Vector3[] Vertices
    {
        get => mVertices;
        // The array is kept without a copy, and null becomes empty. The other streams are not
        // checked again here, so after a change of vertex count they have to be set anew.
        set { mVertices = value ?? []; Changed(); }
    }

    public Vector3[] Normals
    {
        get => mNormals;
        set { mNormals = CheckLength(value, nameof(Normals)); Changed(); }
    }

    public Vector4[] Tangents
    {
        get => mTangents;
        set { mTangents = CheckLength(value, nameof(Tangents)); Changed(); }
    }

    public Color32[] Colors32
    {
        get => mColors;
        set { mColors = CheckLength(value, nameof(Colors32)); Changed(); }
    }

    public BoneWeight[] BoneWeights
    {
        get => mBoneWeights;
        set { mBoneWeights = CheckLength(value, nameof(BoneWeights)); Changed(); }
    }

    public Matrix4x4[] BindPoses
    {
        get => mBindPoses;
        // Not tied to the vertex count: there is one matrix per bone, and the bone indices in
        // BoneWeights point into this array.
        set { mBindPoses = value ?? []; Changed(); }
    }

    /// <summary>uv set 0.</summary>
    public Vector2[] Uv
    {
        get => GetUvArray(0);
        set => SetUVs(0, value);
    }

    /// <summary>All triangles of every sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            // With a single sub-mesh this is the stored array itself; otherwise a new array is
            // built on each read, and writing to it does not change the mesh.
            if (mSubMeshes.Count == 1)
            {
                return mSubMeshes[0];
            }

            var all = new List<int>();
            foreach (var sub in mSubMeshes)
            {
                all.AddRange(sub);
            }

            return [.. all];
        }

        set
        {
            // Drops the former sub-meshes, so the new list becomes sub-mesh 0 and the only one.
            mSubMeshes.Clear();
            SetTriangles(value, 0);
        }
    }

    /// <summary>Removes all vertex data and triangles.</summary>
    public void Clear()
    {
        // Bind poses are left in place; CombineMeshes replaces them itself after calling this.
        mVertices = [];
        mNormals = [];
        mTangents = [];
        mColors = [];
        mBoneWeights = [];
        Array.Clear(mUvs);
        Array.Clear(mUvsZw);
        mSubMeshes.Clear();
        Changed();
    }

    public void SetVertices(IReadOnlyList<Vector3> vertices)
    {
        // Copies the list, so the caller can go on reusing it, unlike the Vertices setter, which
        // keeps the caller's array.
        mVertices = [.. vertices];
        Changed();
    }

    public void SetColors(IReadOnlyList<Color32> colors)
    {
        mColors = CheckLength([.. colors], nameof(Colors32));
        Changed();
    }

    public void GetColors(List<Color32> into)
    {
        into.Clear();
        into.AddRange(mColors);
    }

    public void SetUVs(int channel, IReadOnlyList<Vector2>? uvs)
    {
        CheckChannel(channel);
        // A set given with two components must not keep the z and w of an earlier SetUVs4, or
        // GetUVs4 would mix the two.
        mUvsZw[channel] = null;
        if (uvs == null || uvs.Count == 0)
        {
            mUvs[channel] = null;
        }
        else
        {
            if (uvs.Count != mVertices.Length)
            {
                throw new ArgumentException($"mesh '{Name}' has {mVertices.Length} vertices, uv set {channel} has {uvs.Count}");
            }

            // Refills the existing list, so rewriting a set of the same size does not allocate. A
            // span taken from UvSpan views this same storage.
            var list = mUvs[channel] ??= new List<Vector2>(uvs.Count);
            list.Clear();
            for (var i = 0; i < uvs.Count; i++)
            {
                list.Add(uvs[i]);
            }
        }

        Changed();
    }

    /// <summary>
    /// Sets a uv set of four components (a per-vertex colour for a custom shader, say). Its x and y
    /// are also the set's two-component view; devices that upload two components see only those.
    /// The list of a set is reused, so rewriting a set every frame allocates nothing once warm.
    /// </summary>
    public void SetUVs4(int channel, IReadOnlyList<Vector4>? uvs)
    {
        CheckChannel(channel);
        if (uvs == null || uvs.Count == 0)
        {
            mUvs[channel] = null;
            mUvsZw[channel] = null;
            Changed();
            return;
        }

        if (uvs.Count != mVertices.Length)
        {
            throw new ArgumentException($"mesh '{Name}' has {mVertices.Length} vertices, uv set {channel} has {uvs.Count}");
        }

        // Both lists are filled in step, so entry i of each belongs to vertex i: (1, 2, 3, 4) is
        // stored as (1, 2) and (3, 4).
        var xy = mUvs[channel] ??= new List<Vector2>(uvs.Count);
        var zw = mUvsZw[channel] ??= new List<Vector2>(uvs.Count);
        xy.Clear();
        zw.Clear();
        for (var i = 0; i < uvs.Count; i++)
        {
            var uv = uvs[i];
            xy.Add(new Vector2(uv.X, uv.Y));
            zw.Add(new Vector2(uv.Z, uv.W));
        }

        Changed();
    }

    /// <summary>A uv set with four components; z and w are 0 for a set given with two.</summary>
    public void GetUVs4(int channel, List<Vector4> into)
    {
        CheckChannel(channel);
        into.Clear();
        if (mUvs[channel] is not { } xy)
        {
            return;
        }

        var zw = mUvsZw[channel];
        for (var i = 0; i < xy.Count; i++)
        {
            into.Add(zw != null ? new Vector4(xy[i], zw[i].X, zw[i].Y) : new Vector4(xy[i], 0f, 0f));
        }
    }

    public void GetUVs(int channel, List<Vector2> into)
    {
        CheckChannel(channel);
        into.Clear();
        if (mUvs[channel] is { } list)
        {
            into.AddRange(list);
        }
    }

    /// <summary>
    /// Answers false for a channel outside 0 to 3, where the methods that use CheckChannel throw.
    /// </summary>
    public bool HasUvSet(int channel) => channel is >= 0 and < MaxUvSets && mUvs[channel] != null;

    /// <summary>The uv set without copying; empty when the set is absent.</summary>
    public ReadOnlySpan<Vector2> UvSpan(int channel)
    {
        CheckChannel(channel);
        // The span views the list's own storage, so use it up before the uv set is written again.
        return mUvs[channel] is { } list ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list) : [];
    }

    /// <summary>
    /// Replaces one sub-mesh with a copy of the list. Indices are checked against the current
    /// vertices, so those must be set first; an empty list is accepted.
    /// </summary>
    public void SetTriangles(IReadOnlyList<int> triangles, int subMesh)
    {
        if (triangles.Count % 3 != 0)
        {
            throw new ArgumentException($"mesh '{Name}': triangle list length {triangles.Count} is not a multiple of 3");
        }

        for (var i = 0; i < triangles.Count; i++)
        {
            // The unsigned cast covers both ends in one comparison: -1 becomes 4294967295 and
            // fails like an index that is too large.
            if ((uint)triangles[i] >= (uint)mVertices.Length)
            {
                throw new ArgumentException($"mesh '{Name}': triangle index {triangles[i]} outside {mVertices.Length} vertices");
            }
        }

        // Fills the gap with empty lists: setting sub-mesh 2 on a mesh that has only sub-mesh 0
        // adds 1 and 2.
        while (mSubMeshes.Count <= subMesh)
        {
            mSubMeshes.Add([]);
        }

        mSubMeshes[subMesh] = [.. triangles];
        Changed();
    }

    /// <summary>
    /// Returns the stored array, not a copy, and an empty array for an index with no sub-mesh, such
    /// as sub-mesh 0 of a mesh without triangles.
    /// </summary>
    public int[] GetTriangles(int subMesh) =>
        subMesh >= 0 && subMesh < mSubMeshes.Count ? mSubMeshes[subMesh] : [];

    /// <summary>Smooth normals: the area-weighted sum of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        // Sums per vertex index, so vertices that share a position but are stored twice, as along
        // a uv seam, keep separate normals and a visible edge.
        var normals = new Vector3[mVertices.Length];
        foreach (var tris in mSubMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = mVertices[tris[i]];
                var b = mVertices[tris[i + 1]];
                var c = mVertices[tris[i + 2]];

                // Left unnormalised on purpose of the weighting: the cross product's length is
                // twice the triangle's area. Edges (2, 0, 0) and (0, 1, 0) give (0, 0, 2) for an
                // area of 1, so larger faces pull harder on the sum.
                var n = Vector3.Cross(b - a, c - a);
                normals[tris[i]] += n;
                normals[tris[i + 1]] += n;
                normals[tris[i + 2]] += n;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            // The sum is zero for a vertex no triangle uses or whose faces cancel out; dividing
            // would give NaN, so such a vertex points up.
            normals[i] = length > 0 ? normals[i] / length : Vector3.UnitY;
        }

        mNormals = normals;
        Changed();
    }

    /// <summary>
    /// Builds this mesh from parts: one sub-mesh per part, or all merged into one; the parts'
    /// transforms are applied to positions and normals when <paramref name="useMatrices"/> is set.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> parts, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var colors = new List<Color32>();
        var weights = new List<BoneWeight>();
        var bindPoses = new List<Matrix4x4>();
        var uvs = new List<Vector2>[MaxUvSets];
        var subMeshes = new List<List<int>>();
        bool anyNormals = false, anyTangents = false, anyColors = false, anyWeights = false;
        var anyUv = new bool[MaxUvSets];
        foreach (var part in parts)
        {
            // A first pass finds the streams that at least one part has. The result carries those
            // for all its vertices, with fallbacks for parts that lack them, because a stream must
            // be empty or as long as the vertices.
            anyNormals |= part.Mesh.mNormals.Length > 0;
            anyTangents |= part.Mesh.mTangents.Length > 0;
            anyColors |= part.Mesh.mColors.Length > 0;
            anyWeights |= part.Mesh.mBoneWeights.Length > 0;
            for (var c = 0; c < MaxUvSets; c++)
            {
                anyUv[c] |= part.Mesh.HasUvSet(c);
            }
        }

        for (var c = 0; c < MaxUvSets; c++)
        {
            uvs[c] = [];
        }

        foreach (var part in parts)
        {
            var mesh = part.Mesh;
            // Offsets that move a part's indices to where its data lands. After a part with 100
            // vertices and 20 bind poses, index 5 of the next becomes 105 and its bone 3 becomes
            // 23.
            var baseVertex = vertices.Count;
            var baseBone = bindPoses.Count;
            var matrix = part.Transform;
            // Copies the whole vertex set of the part's mesh, including vertices that its chosen
            // sub-mesh does not use.
            for (var v = 0; v < mesh.VertexCount; v++)
            {
                vertices.Add(useMatrices ? Vector3.Transform(mesh.mVertices[v], matrix) : mesh.mVertices[v]);
                if (anyNormals)
                {
                    var n = v < mesh.mNormals.Length ? mesh.mNormals[v] : Vector3.UnitY;
                    // TransformNormal ignores the translation, and normalising removes any scale
                    // the matrix brings in.
                    normals.Add(useMatrices ? Vector3.Normalize(Vector3.TransformNormal(n, matrix)) : n);
                }

                if (anyTangents)
                {
                    tangents.Add(v < mesh.mTangents.Length ? mesh.mTangents[v] : new Vector4(1, 0, 0, 1));
                }

                if (anyColors)
                {
                    colors.Add(v < mesh.mColors.Length ? mesh.mColors[v] : new Color32(255, 255, 255, 255));
                }

                if (anyWeights)
                {
                    var w = v < mesh.mBoneWeights.Length ? mesh.mBoneWeights[v] : default;
                    w.BoneIndex0 += baseBone;
                    w.BoneIndex1 += baseBone;
                    w.BoneIndex2 += baseBone;
                    w.BoneIndex3 += baseBone;
                    weights.Add(w);
                }

                for (var c = 0; c < MaxUvSets; c++)
                {
                    if (anyUv[c])
                    {
                        // Only x and y are carried over; the combined mesh gets no z and w, so
                        // GetUVs4 reports them as 0.
                        uvs[c].Add(mesh.mUvs[c] is { } list ? list[v] : Vector2.Zero);
                    }
                }
            }

            bindPoses.AddRange(mesh.mBindPoses);
            // The shared list is created with the first part, so merging an empty parts list gives
            // no sub-mesh at all.
            if (mergeSubMeshes && subMeshes.Count == 0)
            {
                subMeshes.Add([]);
            }

            var target = mergeSubMeshes ? subMeshes[0] : null;
            if (target == null)
            {
                target = [];
                subMeshes.Add(target);
            }

            // Takes the triangles of the one sub-mesh the part names; an index the mesh does not
            // have adds none.
            foreach (var index in mesh.GetTriangles(part.SubMeshIndex))
            {
                target.Add(index + baseVertex);
            }
        }

        // Cleared only after the parts have been read, so this mesh may itself be one of them.
        Clear();
        mVertices = [.. vertices];
        mNormals = [.. normals];
        mTangents = [.. tangents];
        mColors = [.. colors];
        mBoneWeights = [.. weights];
        mBindPoses = [.. bindPoses];
        for (var c = 0; c < MaxUvSets; c++)
        {
            mUvs[c] = anyUv[c] ? uvs[c] : null;
            mUvsZw[c] = null;
        }

        foreach (var sub in subMeshes)
        {
            mSubMeshes.Add([.. sub]);
        }

        Changed();
    }

    /// <summary>Axis-aligned bounds of the positions.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            // The cache holds until Version moves. Positions edited inside the array are not
            // noticed before MarkChanged is called.
            if (mBoundsVersion == Version)
            {
                return mBounds;
            }

            // Recorded before the empty case returns, so an empty mesh is cached too.
            mBoundsVersion = Version;
            if (mVertices.Length == 0)
            {
                return mBounds = (Vector3.Zero, Vector3.Zero);
            }

            var min = mVertices[0];
            var max = mVertices[0];
            foreach (var v in mVertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            return mBounds = (min, max);
        }
    }

    /// <summary>Tells the device the arrays were changed in place.</summary>
    public void MarkChanged() => Changed();

    public override void Destroy()
    {
        // A second call does nothing, so the device is not asked twice to release the mesh.
        if (IsDestroyed)
        {
            return;
        }

        base.Destroy();
        // Comes before the references are cleared, so the device still finds its DeviceData on the
        // mesh.
        Device?.ReleaseMesh(this);
        Device = null;
        DeviceData = null;
    }

    public override string ToString() => Name;

    private Vector2[] GetUvArray(int channel) => mUvs[channel] is { } list ? [.. list] : [];

    /// <summary>
    /// Null becomes an empty array, which means the stream is absent; any other length must equal
    /// the vertex count. A mesh of 4 vertices takes 0 or 4 normals and throws for 3. The same array
    /// is returned, not a copy.
    /// </summary>
    private T[] CheckLength<T>(T[]? values, string what)
    {
        values ??= [];
        if (values.Length != 0 && values.Length != mVertices.Length)
        {
            throw new ArgumentException($"mesh '{Name}' has {mVertices.Length} vertices, {what} has {values.Length}");
        }

        return values;
    }

    private static void CheckChannel(int channel)
    {
        if (channel is < 0 or >= MaxUvSets)
        {
            throw new ArgumentOutOfRangeException(nameof(channel), $"uv set {channel} is not 0 to {MaxUvSets - 1}");
        }
    }

    private void Changed() => Version++;
}
