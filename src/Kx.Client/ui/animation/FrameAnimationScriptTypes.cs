using Kx.Engine.Animation;
using Kx.Lua;

namespace Kx;

/// <summary>The sprite-sequence player, its asset and the curve store, for scripts.</summary>
public static class FrameAnimationScriptTypes
{
    public static void Register()
    {
        LuaTypes.Register<CustomAnimationAsset>();
        LuaTypes.Register<CustomAnimationAsset.AnimationCell>();
        LuaTypes.Register<CustomAnimationCtrl>();
        LuaTypes.Register<AnimationCustomCurve>();
        LuaTypes.Register<AnimationCurve>();
    }
}
