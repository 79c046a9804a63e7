using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.DataStruct;

/// <summary>Empties every pool and the shared string buffer each time a scene has finished loading.</summary>
[LuaCallable]
public sealed class DataStructHelper : SingletonMono<DataStructHelper>
{
    protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode) => Helper.Cleanup();
}
