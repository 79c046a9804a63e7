using Kx.Lua;

namespace Kx;

/// <summary>The Lua host types scripts may reach.</summary>
public static class LuaScriptTypes
{
    public static void Register()
    {
        LuaTypes.Register<LuaManager>();
        LuaTypes.Register<AnimatorLuaEvent>();
        LuaTypes.Expose<LuaState>("Kx.Lua.LuaState").Members(nameof(LuaState.DoString)).Register();
    }
}
