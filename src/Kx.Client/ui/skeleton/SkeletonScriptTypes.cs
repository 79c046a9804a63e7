using Kx.Lua;

namespace Kx;

/// <summary>The skeleton components with their shader controls, for scripts.</summary>
public static class SkeletonScriptTypes
{
    public static void Register()
    {
        LuaTypes.Register<KxSkeletonActor>();
        LuaTypes.Register<KxSkeletonAnimator>();
        LuaTypes.Register<KxSkeletonUI>();
    }
}
