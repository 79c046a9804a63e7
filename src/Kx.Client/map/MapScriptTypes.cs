using Kx.Lua;
using Kx.Map.Route;

namespace Kx.Map;

/// <summary>The map and route types scripts may use.</summary>
public static class MapScriptTypes
{
    public static void Register()
    {
        LuaTypes.Register<MapManager>();
        LuaTypes.Register<MapData>();
        LuaTypes.Register<Location>();
        LuaTypes.Register<BaseRoute>();
        LuaTypes.Register<AStarRoute>();
        LuaTypes.Register<JPSRoute>();
        LuaTypes.Register<JPSRoute.JumpCache>();
        LuaTypes.Register<LineRoute>();
    }
}
