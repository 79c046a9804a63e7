using System.Numerics;

namespace Kx.Engine.Rendering;

/// <summary>One part of <see cref="Mesh.CombineMeshes"/>: a mesh, which sub-mesh, and where it goes.</summary>
public readonly record struct CombineInstance(Mesh Mesh, int SubMeshIndex, Matrix4x4 Transform)
{
    public CombineInstance(Mesh mesh, int subMeshIndex = 0)
        : this(mesh, subMeshIndex, Matrix4x4.Identity)
    {
    }
}
