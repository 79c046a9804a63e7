using CRYPTO;
using Kx.AssetBundles;
using Kx.DataStruct;
using Kx.Group;
using Kx.Lua;

namespace Kx;

/// <summary>The settings, build names, logging, file, crypto and pooled-data types scripts may reach.</summary>
public static class UtilScriptTypes
{
    public static void Register()
    {
        LuaTypes.Register(typeof(Setting));
        LuaTypes.Register(typeof(BuildUtil));
        LuaTypes.Register<GroupType>();
        LuaTypes.Register(typeof(FileUtil));
        LuaTypes.Register(typeof(Crypto));
        LuaTypes.Register(typeof(XXTEA.XXTEA));
        LuaTypes.Register(typeof(AssetBundleUtility));
        LuaTypes.Register(typeof(Logger));
        LuaTypes.Register<LoggerHelper>();
        LuaTypes.Register<BetterStringBuilder>();
        LuaTypes.Register<BetterStringBuilderBufferType>();
        LuaTypes.Register<ValueObject>();
        LuaTypes.Register(typeof(Helper));
        LuaTypes.Register<DataStructHelper>();
    }
}
