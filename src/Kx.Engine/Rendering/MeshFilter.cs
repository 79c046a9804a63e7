using Kx.Engine.Scene;

namespace Kx.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>The mesh, created empty on first access when there is none.</summary>
    public Mesh Mesh
    {
        get => SharedMesh ??= new Mesh(Name);
        set => SharedMesh = value;
    }
}
