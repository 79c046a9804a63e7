using Kx.Engine.Scene;

namespace Kx;

/// <summary>The main game scene's component: forwards the scene's life cycle to the scripts.</summary>
public sealed class GameScene : Behaviour
{
    protected override void Awake() => LuaManager.Instance.AwakeGameScene();

    protected override void Start() => LuaManager.Instance.StartGameScene();

    protected override void Update() => LuaManager.Instance.UpdateGameScene();
}
