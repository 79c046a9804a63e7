namespace Kx.Engine.Raylib;

/// <summary>GL objects of one mesh: an interleaved vertex buffer and one index buffer of all sub-meshes.</summary>
internal sealed class GpuMesh
{
    public uint VertexArrayId;
    public uint VertexBufferId;
    public uint IndexBufferId;
    public int VertexCapacity;
    public int IndexCapacity;

    /// <summary>Bone indices and weights (four floats each per vertex) for skinned draws; 0 when the mesh has none.</summary>
    public uint SkinBufferId;
    public int SkinCapacity;
    public int Version = -1;
    public int[] SubMeshOffsets = [];
    public int[] SubMeshCounts = [];
}
