/*
 * Checks that the effect components are open to Lua once EffectScriptTypes.Register has run. Five
 * components are created in C# on one object and handed to the script as globals; the script calls
 * and sets them, and the test then looks at both the returned values and the components
 * themselves. Further component types are checked for registration only.
 */
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.Tests.Effects;

public sealed class EffectScriptTypesTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Scripts_reach_every_effect_component_and_drive_it()
    {
        EffectScriptTypes.Register();
        using var log = new LogCapture();
        using var lua = new LuaState();
        var obj = new SceneObject("effect");
        lua.SetGlobal("shake", obj.AddComponent<ShakeObject>());
        lua.SetGlobal("fps", obj.AddComponent<FPSDisplay>());
        lua.SetGlobal("move", obj.AddComponent<SmoothMovement>());
        // The alarm sits on an object with no animator or particles, so ModifyDuration must cope
        // with having nothing to re-time.
        lua.SetGlobal("alarm", obj.AddComponent<SkillAlarmMono>());
        lua.SetGlobal("binder", obj.AddComponent<PlayableDirectorBinder>());

        var results = lua.DoString("""
            shake:StartBossShake()
            fps.showTime = 0.5
            move:StartMove()
            alarm:ModifyDuration(0.5)
            binder:SetTrackDynamic("nothing", nil, 2)
            return shake.NeedStop, Kx.ShakeMode.During, alarm.Speed, move.Move
            """);

        // The enum member reaches C# as the integer 0 and the float speed as a double, 1 / 0.5 =
        // 2.
        Assert.Equal<object?>([false, 0L, 2.0, true], results);
        Type[] components =
        [
            typeof(ItemDrop), typeof(ExpItemDrop), typeof(IconTreasureDropped), typeof(ShakeCamera), typeof(ShakeManager),
            typeof(BattleDamageMono), typeof(WeaponFollower), typeof(BattleWeaponFollower), typeof(LineRendererForLight),
            typeof(SyncPosition), typeof(LookTarget), typeof(TrailRendererEffect), typeof(EffectBehaviour), typeof(EffectCustomData),
            typeof(ModelBehaviour), typeof(Rotate), typeof(CalcParticleCount), typeof(PrintChildPosition),
        ];
        Assert.All(components, t => Assert.True(LuaTypes.IsRegistered(t), t.Name));
        Assert.Equal(ShakeMode.During, obj.GetComponent<ShakeObject>()!.shakeMode);
        // Read from the component and not from Lua, which proves that the script's assignment
        // changed the C# object.
        Assert.Equal(0.5f, obj.GetComponent<FPSDisplay>()!.showTime);
        // Binding the unknown track "nothing" to nil must also pass without an error line.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
