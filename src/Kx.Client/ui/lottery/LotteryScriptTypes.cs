using Kx.Lua;

namespace Kx.UI;

/// <summary>The lottery drawing screen, for scripts.</summary>
public static class LotteryScriptTypes
{
    public static void Register()
    {
        LuaTypes.Register<LotteryControl>();
        LuaTypes.Register<LotteryDrawLine>();
    }
}
