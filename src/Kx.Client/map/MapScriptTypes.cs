/*
 * Passes each listed type to LuaTypes in one call to Register, which keeps no state of its own; a
 * further map type meant for scripts needs its own line there.
 */
using Kx.Lua;
using Kx.Map.Route;
using Kx.UI;
using Kx.World;

namespace Kx.Map;

/// <summary>The map, route, map drawing and picking types scripts may use.</summary>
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
        LuaTypes.Register<MapGridDraw>();
        LuaTypes.Register<FootPrint>();
        LuaTypes.Register<SpriteGrid>();
        LuaTypes.Register<KxMapMask>();
        LuaTypes.Register<MAP_TYPE>();
        LuaTypes.Register<MetaData>();
        // Static classes cannot be generic type arguments in C#, so these two go in as Type
        // objects.
        LuaTypes.Register(typeof(WorldRayHelper));
        LuaTypes.Register(typeof(GeometryAlgorithmHelp));
    }
}
