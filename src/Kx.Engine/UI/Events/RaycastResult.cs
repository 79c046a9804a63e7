using System.Numerics;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>A graphic under a screen point, with what orders it against other hits.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public int SortingOrder;

    /// <summary>Draw position in its canvas; larger is in front.</summary>
    public int Depth;

    /// <summary>Place in the ray-cast list, front-most 0.</summary>
    public int Index;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => SceneObject is not null;

    public override readonly string ToString() => IsValid ? $"{SceneObject!.Name} (depth {Depth}, order {SortingOrder})" : "none";
}
