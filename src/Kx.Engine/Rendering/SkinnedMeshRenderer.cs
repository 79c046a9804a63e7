using System.Numerics;
using Kx.Engine.Scene;

namespace Kx.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by bones (bind pose, then the bone's world matrix, weighted). A device
/// that skins takes the bone matrices and the mesh as it is; otherwise each frame the vertices are
/// skinned on the CPU into a world-space copy, which the device draws.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? mSkinned;
    private Matrix4x4[] mSkin = [];
    private Vector3[] mPositions = [];
    private Vector3[] mNormals = [];
    private int mSourceVersion = -1;
    private Mesh? mSource;

    public Mesh? SharedMesh { get; set; }

    /// <summary>The bone transforms, matching the mesh's bind poses by index; null slots do not move.</summary>
    public Transform?[] Bones { get; set; } = [];

    public Transform? RootBone { get; set; }

    /// <summary>Most bone influences applied per vertex (1, 2 or 4).</summary>
    public int Quality { get; set; } = 4;

    public bool SkinnedMotionVectors { get; set; } = true;

    /// <summary>The mesh as last skinned, in world space (for tests and picking).</summary>
    public Mesh? SkinnedMesh => mSkinned;

    /// <summary>Skins the current pose into <see cref="SkinnedMesh"/>.</summary>
    public Mesh? Skin()
    {
        var mesh = SharedMesh;
        if (mesh == null || mesh.VertexCount == 0)
        {
            return null;
        }

        var bindPoses = mesh.BindPoses;
        var weights = mesh.BoneWeights;
        var fallback = Transform.LocalToWorldMatrix;
        UpdateSkinMatrices(mesh);

        var count = mesh.VertexCount;
        if (mPositions.Length != count)
        {
            mPositions = new Vector3[count];
            mNormals = new Vector3[count];
        }

        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        for (var i = 0; i < count; i++)
        {
            if (i >= weights.Length || bindPoses.Length == 0)
            {
                mPositions[i] = Vector3.Transform(vertices[i], fallback);
                mNormals[i] = i < normals.Length ? Vector3.TransformNormal(normals[i], fallback) : Vector3.UnitY;
                continue;
            }

            var w = weights[i].Limit(Quality);
            var p = Vector3.Zero;
            var n = Vector3.Zero;
            var normal = i < normals.Length ? normals[i] : Vector3.UnitY;
            Accumulate(ref p, ref n, vertices[i], normal, w.BoneIndex0, w.Weight0);
            Accumulate(ref p, ref n, vertices[i], normal, w.BoneIndex1, w.Weight1);
            Accumulate(ref p, ref n, vertices[i], normal, w.BoneIndex2, w.Weight2);
            Accumulate(ref p, ref n, vertices[i], normal, w.BoneIndex3, w.Weight3);
            mPositions[i] = p;
            mNormals[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        }

        if (mSkinned == null || !ReferenceEquals(mSource, mesh) || mSourceVersion != mesh.Version)
        {
            mSkinned ??= new Mesh(mesh.Name + " (skinned)") { IsDynamic = true };
            mSkinned.Clear();
            mSkinned.Vertices = (Vector3[])mPositions.Clone();
            mSkinned.Normals = (Vector3[])mNormals.Clone();
            mSkinned.Colors32 = mesh.Colors32;
            for (var c = 0; c < Mesh.MaxUvSets; c++)
            {
                if (mesh.HasUvSet(c))
                {
                    mSkinned.SetUVs(c, mesh.UvSpan(c).ToArray());
                }
            }

            mSkinned.SubMeshCount = mesh.SubMeshCount;
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                mSkinned.SetTriangles(mesh.GetTriangles(s), s);
            }

            mSource = mesh;
            mSourceVersion = mesh.Version;
        }
        else
        {
            mPositions.CopyTo(mSkinned.Vertices, 0);
            mNormals.CopyTo(mSkinned.Normals, 0);
            mSkinned.MarkChanged();
        }

        return mSkinned;
    }

    internal override void Render(Camera camera, IGraphicsDevice device, SpriteBatch batch)
    {
        if (MaterialList.Count == 0)
        {
            return;
        }

        if (SharedMesh is { VertexCount: > 0 } mesh && CanSkinOn(device, mesh))
        {
            batch.Flush(device);
            var skin = UpdateSkinMatrices(mesh);
            var subMeshes = mesh.SubMeshCount;
            for (var m = 0; m < MaterialList.Count; m++)
            {
                var material = MaterialList[m];
                for (var pass = 0; pass < material.PassCount; pass++)
                {
                    device.DrawSkinnedMesh(mesh, Math.Min(m, subMeshes - 1), skin, Quality, material, pass, PropertyBlock);
                }
            }

            return;
        }

        var skinned = Skin();
        if (skinned == null)
        {
            return;
        }

        batch.Flush(device);
        DrawMeshWithMaterials(skinned, Matrix4x4.Identity, MaterialList, device, PropertyBlock);
    }

    /// <summary>The device skins when it takes this many bones and every vertex has its weights.</summary>
    private static bool CanSkinOn(IGraphicsDevice device, Mesh mesh) =>
        mesh.BindPoses.Length > 0 && mesh.BindPoses.Length <= device.MaxSkinBones && mesh.BoneWeights.Length == mesh.VertexCount;

    /// <summary>Bind pose times bone world matrix per bind pose; a missing bone follows this object.</summary>
    private ReadOnlySpan<Matrix4x4> UpdateSkinMatrices(Mesh mesh)
    {
        var bindPoses = mesh.BindPoses;
        var fallback = Transform.LocalToWorldMatrix;
        if (mSkin.Length < bindPoses.Length)
        {
            mSkin = new Matrix4x4[bindPoses.Length];
        }

        for (var b = 0; b < bindPoses.Length; b++)
        {
            var bone = b < Bones.Length ? Bones[b] : null;
            mSkin[b] = bone != null && !bone.IsDestroyed ? bindPoses[b] * bone.LocalToWorldMatrix : fallback;
        }

        return mSkin.AsSpan(0, bindPoses.Length);
    }

    protected internal override void OnDestroy()
    {
        mSkinned?.Destroy();
        mSkinned = null;
    }

    private void Accumulate(ref Vector3 position, ref Vector3 normal, Vector3 vertex, Vector3 vertexNormal, int bone, float weight)
    {
        if (weight <= 0 || (uint)bone >= (uint)mSkin.Length)
        {
            return;
        }

        position += Vector3.Transform(vertex, mSkin[bone]) * weight;
        normal += Vector3.TransformNormal(vertexNormal, mSkin[bone]) * weight;
    }
}
