using Kx.AssetBundles;
using Kx.Channel;
using Kx.Map;
using Kx.Net;

namespace Kx;

/// <summary>Every folder's script-visible types, registered before a Lua state is made.</summary>
public static class HostScriptTypes
{
    public static void Register()
    {
        // First, so the types listed after it are built once, already carrying the engine bases' members.
        EngineScriptTypes.Register();
        UtilScriptTypes.Register();
        LaunchScriptTypes.Register();
        AssetScriptTypes.Register();
        ChannelScriptTypes.Register();
        NetScriptTypes.Register();
        MapScriptTypes.Register();
        EffectScriptTypes.Register();
        RenderingScriptTypes.Register();
        FrameAnimationScriptTypes.Register();
        SkeletonScriptTypes.Register();
        Kx.UI.SymbolScriptTypes.Register();
        Kx.UI.RadarScriptTypes.Register();
        Kx.UI.LotteryScriptTypes.Register();
        OutlineTextScriptTypes.Register();
        Kx.UI.UiScriptTypes.Register();
        LuaScriptTypes.Register();
    }
}
