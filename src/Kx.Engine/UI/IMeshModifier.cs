namespace Kx.Engine.UI;

/// <summary>A component that reshapes its graphic's mesh after the graphic has built its own vertices.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertexHelper);
}
