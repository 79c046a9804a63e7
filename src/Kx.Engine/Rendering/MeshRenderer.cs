/*
 * Finds the object's MeshFilter on first use and keeps it, then draws that filter's mesh with the
 * renderer's materials and property block. SortPosition gives the point that stands for the mesh
 * in world space.
 */
namespace Kx.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? mFilter;

    internal override System.Numerics.Vector3 SortPosition
    {
        get
        {
            mFilter ??= GetComponent<MeshFilter>();
            // Without a mesh or vertices there are no useful bounds, so the object's own position
            // stands in.
            if (mFilter?.SharedMesh is not { VertexCount: > 0 } mesh)
            {
                return Transform.Position;
            }

            var (min, max) = mesh.Bounds;
            // The centre of the local bounds, moved to world space: (0, 0, 0) to (2, 4, 0) gives
            // (1, 2, 0) before the transform.
            return System.Numerics.Vector3.Transform((min + max) * 0.5f, Transform.LocalToWorldMatrix);
        }
    }

    internal override void Render(Camera camera, IGraphicsDevice device, SpriteBatch batch)
    {
        mFilter ??= GetComponent<MeshFilter>();
        var mesh = mFilter?.SharedMesh;
        if (mesh == null || mesh.VertexCount == 0 || MaterialList.Count == 0)
        {
            return;
        }

        // Sprites still waiting in the batch are drawn first, so the mesh keeps its place in the
        // draw order. The early return above leaves the batch unbroken when there is nothing to
        // draw.
        batch.Flush(device);
        DrawMeshWithMaterials(mesh, Transform.LocalToWorldMatrix, MaterialList, device, PropertyBlock);
    }
}
