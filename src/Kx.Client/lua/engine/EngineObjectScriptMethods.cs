using Kx.Engine;
using Kx.Engine.Scene;

namespace Kx;

/// <summary>Copying and destroying objects from scripts, where the engine's generic forms cannot be called.</summary>
public static class EngineObjectScriptMethods
{
    /// <summary>A copy of the object (a component copies its whole object and gives the copy's component).</summary>
    public static EngineObject Instantiate(this EngineObject original, Transform? parent = null) => EngineObject.Instantiate(original, parent);

    public static void Destroy(this EngineObject obj) => EngineObject.Destroy(obj);
}
