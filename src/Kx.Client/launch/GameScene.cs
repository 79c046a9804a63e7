using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>The main game scene's component: forwards the scene's life cycle to the scripts.</summary>
[LuaCallable]
public sealed class GameScene : Behaviour
{
    protected override void Awake() => LuaManager.Instance.AwakeGameScene();

    protected override void Start() => LuaManager.Instance.StartGameScene();

    protected override void Update() => LuaManager.Instance.UpdateGameScene();
}
