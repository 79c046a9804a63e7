/*
 * Registers with LuaTypes the native bridge, the channel classes with their base and enum, and the
 * platform helpers, so that scripts can reach them. A new channel class that scripts should use
 * needs its own line in Register.
 */
using Kx.Lua;

namespace Kx.Channel;

/// <summary>The native bridge, channel and platform types scripts may reach.</summary>
public static class ChannelScriptTypes
{
    public static void Register()
    {
        LuaTypes.Register<NativeManager>();
        LuaTypes.Register<NativeManager.STRING_KEY>();
        LuaTypes.Register<ChannelType>();
        LuaTypes.Register<ChannelBase>();
        LuaTypes.Register<ChannelNativeHLV>();
        LuaTypes.Register<ChannelNativeLocal>();
        LuaTypes.Register<ChannelNativeLocalV2>();
        LuaTypes.Register<ChannelNativeTAP>();
        LuaTypes.Register<ChannelNativeTest>();
        LuaTypes.Register<ChannelKxRiZiGw>();
        LuaTypes.Register<ChannelKxRiZiTAP>();
        LuaTypes.Register<ChannelKxRiZiDisplay>();
        LuaTypes.Register<ChannelKxRiZiDisplayLocal>();
        // A static class such as AndroidHelper cannot be a generic type argument, so it is passed
        // as a Type object.
        LuaTypes.Register(typeof(AndroidHelper));
        LuaTypes.Register(typeof(IOSHelper));
        LuaTypes.Register<PlatformManager>();
        LuaTypes.Register<PcSDKLogin>();
        LuaTypes.Register<PcSDKPay>();
        LuaTypes.Register(typeof(DataUtil));
    }
}
