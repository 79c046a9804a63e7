namespace Kx.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? mFilter;

    internal override void Render(Camera camera, IGraphicsDevice device, SpriteBatch batch)
    {
        mFilter ??= GetComponent<MeshFilter>();
        var mesh = mFilter?.SharedMesh;
        if (mesh == null || mesh.VertexCount == 0 || MaterialList.Count == 0)
        {
            return;
        }

        batch.Flush(device);
        DrawMeshWithMaterials(mesh, Transform.LocalToWorldMatrix, MaterialList, device, PropertyBlock);
    }
}
