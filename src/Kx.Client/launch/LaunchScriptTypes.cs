/*
 * Hands the launch components and startup services to the script binding, each by its type alone
 * and with no member list kept here.
 */
using Kx.Lua;

namespace Kx;

/// <summary>The launch types scripts may reach.</summary>
public static class LaunchScriptTypes
{
    public static void Register()
    {
        LuaTypes.Register<GameLaunch>();
        LuaTypes.Register<AppManager>();
        LuaTypes.Register<ShaderCalibrator>();
        LuaTypes.Register<Logo>();
        LuaTypes.Register<GameScene>();
        LuaTypes.Register<InitScene>();
        LuaTypes.Register<Kx.AssetBundles.AssetbundleUpdater>();
    }
}
