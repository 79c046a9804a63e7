namespace Kx.Lua.Modules;

/// <summary>Argument errors worded as the Lua auxiliary library words them, for modules that follow C libraries.</summary>
internal static class ModuleArgs
{
    public static LuaRaiseException Error(int arg, string function, string message) =>
        new($"bad argument #{arg} to '{function}' ({message})");

    public static LuaRaiseException TypeError(nint L, int arg, string function, string expected) =>
        Error(arg, function, $"{expected} expected, got {LuaMarshal.TypeName(Native.LuaNative.lua_type(L, arg))}");
}
