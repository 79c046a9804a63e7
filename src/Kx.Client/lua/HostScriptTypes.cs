using Kx.AssetBundles;
using Kx.Channel;
using Kx.Map;
using Kx.Net;

namespace Kx;

/// <summary>Every folder's script-visible types, registered before a Lua state is made.</summary>
public static class HostScriptTypes
{
    private static readonly Lazy<bool> sRegistered = new(RegisterAll);

    /// <summary>Registers the types once; a call while another thread registers them waits for it.</summary>
    public static void Register() => _ = sRegistered.Value;

    /// <summary>
    /// Starts the registration on a worker: building every type's tables the first time (mostly
    /// compiling them) takes about a fifth of a second, which then overlaps the boot instead of
    /// stalling the frame that makes the first state. A failure there is raised again by the
    /// state's own <see cref="Register"/>.
    /// </summary>
    public static void RegisterInBackground() => _ = Task.Run(Register);

    private static bool RegisterAll()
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
        return true;
    }
}
