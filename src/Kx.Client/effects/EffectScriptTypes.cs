/*
 * Register passes a fixed, hand-written list of types to LuaTypes, one call per type. The list is
 * not built from the LuaCallable attribute, so a type that should be registered here needs its own
 * line, and a renamed or removed type must be changed here too.
 */
using Kx.Lua;

namespace Kx;

/// <summary>The loot, shake, battle-marker and small scene components scripts drive.</summary>
public static class EffectScriptTypes
{
    /// <summary>
    /// Keeps no record of having run: each call goes through the full list again, so the effect of
    /// a repeat rests with LuaTypes.Register.
    /// </summary>
    public static void Register()
    {
        LuaTypes.Register<ItemDrop>();
        LuaTypes.Register<ExpItemDrop>();
        LuaTypes.Register<IconTreasureDropped>();
        LuaTypes.Register<ShakeCamera>();
        LuaTypes.Register<ShakeObject>();
        LuaTypes.Register<ShakeMode>();
        LuaTypes.Register<ShakeManager>();
        LuaTypes.Register<BattleDamageMono>();
        LuaTypes.Register<SkillAlarmMono>();
        LuaTypes.Register<WeaponFollower>();
        LuaTypes.Register<BattleWeaponFollower>();
        LuaTypes.Register<LineRendererForLight>();
        LuaTypes.Register<SmoothMovement>();
        LuaTypes.Register<SyncPosition>();
        LuaTypes.Register<LookTarget>();
        LuaTypes.Register<TrailRendererEffect>();
        LuaTypes.Register<EffectBehaviour>();
        LuaTypes.Register<EffectCustomData>();
        LuaTypes.Register<PlayableDirectorBinder>();
        LuaTypes.Register<ModelBehaviour>();
        LuaTypes.Register<Rotate>();
        LuaTypes.Register<FPSDisplay>();
        LuaTypes.Register<CalcParticleCount>();
        LuaTypes.Register<PrintChildPosition>();

        // The curve fields scripts read and copy between components.
        LuaTypes.Register<Kx.Engine.Animation.AnimationCurve>();
    }
}
