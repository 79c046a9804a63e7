using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// A behaviour that reshapes the mesh of the graphic on the same object; enabling or disabling it
/// rebuilds that mesh. The graphic calls <see cref="ModifyMesh"/> whether or not the effect is
/// enabled, so an effect that should rest while disabled checks <see cref="IsActive"/>.
/// </summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    private Graphic? mGraphic;

    /// <summary>The graphic on the same object, found on first use.</summary>
    public Graphic? Graphic => mGraphic ??= GetComponent<Graphic>();

    public bool IsActive() => IsActiveAndEnabled;

    public abstract void ModifyMesh(VertexHelper vertexHelper);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
}
