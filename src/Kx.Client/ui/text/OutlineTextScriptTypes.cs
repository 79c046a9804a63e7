using Kx.Lua;

namespace Kx;

/// <summary>The outline-colour text component, for scripts.</summary>
public static class OutlineTextScriptTypes
{
    public static void Register() => LuaTypes.Register<OutlineColorText>();
}
