using System.Numerics;
using Kx.Engine.Scene;

namespace Kx.Engine.Rendering;

/// <summary>
/// Base of everything a camera draws. Enabled renderers on active objects register with the
/// engine's rendering system; cameras draw those whose layer their culling mask includes.
/// </summary>
public abstract class Renderer : Behaviour
{
    // Saved, so a copied template keeps its materials and its place in the sorting.
    [SerializeField]
    private List<Material> mMaterials = [];
    private MaterialPropertyBlock? mBlock;

    [field: SerializeField]
    public int SortingLayerID { get; set; }

    [field: SerializeField]
    public int SortingOrder { get; set; }

    public bool ReceiveShadows { get; set; } = true;

    public bool CastShadows { get; set; } = true;

    public bool MotionVectors { get; set; } = true;

    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>The first material.</summary>
    public Material? SharedMaterial
    {
        get => mMaterials.Count > 0 ? mMaterials[0] : null;
        set
        {
            mMaterials.Clear();
            if (value != null)
            {
                mMaterials.Add(value);
            }
        }
    }

    /// <summary>One material per sub-mesh; extra materials draw the last sub-mesh again.</summary>
    public Material[] SharedMaterials
    {
        get => [.. mMaterials];
        set
        {
            mMaterials = [];
            foreach (var material in value ?? [])
            {
                if (material != null)
                {
                    mMaterials.Add(material);
                }
            }
        }
    }

    internal List<Material> MaterialList => mMaterials;

    internal int RegistrationIndex { get; set; }

    /// <summary>Layer and order of the renderer's sorting group (its own without one), as of the last draw.</summary>
    internal int GroupLayer { get; set; }

    internal int GroupOrder { get; set; }

    public bool HasPropertyBlock => mBlock is { IsEmpty: false };

    /// <summary>Copies this renderer's per-renderer values into <paramref name="block"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        if (mBlock == null)
        {
            block.Clear();
        }
        else
        {
            block.Properties.CopyFrom(mBlock.Properties);
        }
    }

    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null)
        {
            mBlock = null;
            return;
        }

        mBlock ??= new MaterialPropertyBlock();
        mBlock.Properties.CopyFrom(block.Properties);
    }

    internal MaterialPropertyBlock? PropertyBlock => mBlock is { IsEmpty: false } ? mBlock : null;

    /// <summary>Sort key inside a layer and order: the first material's queue.</summary>
    /// <summary>Where the renderer is for far-to-near sorting of blended draws.</summary>
    internal virtual Vector3 SortPosition => Transform.Position;

    internal virtual int RenderQueue => mMaterials.Count > 0 ? mMaterials[0].RenderQueue : Shader.DefaultRenderQueue;

    protected internal override void OnEnable() => RenderingSystem.Of(this)?.Add(this);

    protected internal override void OnDisable() => RenderingSystem.Of(this)?.Remove(this);

    /// <summary>Draws for <paramref name="camera"/>; sprites go into the shared quad batch.</summary>
    internal abstract void Render(Camera camera, IGraphicsDevice device, SpriteBatch batch);

    protected static void DrawMeshWithMaterials(Mesh mesh, in Matrix4x4 model, List<Material> materials, IGraphicsDevice device,
        MaterialPropertyBlock? block)
    {
        var subMeshes = mesh.SubMeshCount;
        for (var m = 0; m < materials.Count; m++)
        {
            var material = materials[m];
            var sub = Math.Min(m, subMeshes - 1);
            for (var pass = 0; pass < material.PassCount; pass++)
            {
                device.DrawMesh(mesh, sub, model, material, pass, block);
            }
        }
    }
}
