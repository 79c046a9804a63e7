using Kx.Lua;

namespace Kx.UI;

/// <summary>The symbol drawing pad, for scripts.</summary>
public static class SymbolScriptTypes
{
    public static void Register() => LuaTypes.Register<KxDrawSymbol>();
}
