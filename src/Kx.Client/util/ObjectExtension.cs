using Kx.Engine;
using Kx.Lua;

namespace Kx;

[LuaCallable]
public static class ObjectExtension
{
    /// <summary>True when the object is absent or already destroyed (scene objects, components and assets alike).</summary>
    public static bool IsNull(object? obj) => obj is null || obj is EngineObject { IsDestroyed: true };
}
