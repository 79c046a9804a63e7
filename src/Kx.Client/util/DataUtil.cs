using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Queries about the running scene and the scripts' data key.</summary>
[LuaCallable]
public static class DataUtil
{
    public const int STARTER_SCENE_INDEX = 2;
    public const int GAME_SCENE_INDEX = 3;

    /// <summary>
    /// The key scripts use to decode their protected data. It is a setting, not a constant: the
    /// environment variable "KX_DATA_KEY" replaces it, and the host may assign it at start.
    /// The default is the key the shipped content is protected with.
    /// </summary>
    public static string DataKey { get; set; } = Environment.GetEnvironmentVariable("KX_DATA_KEY") is { Length: > 0 } key ? key : "Wm3qTz8LbnV2xKe7";

    public static bool IsStarter() => SceneManager.ActiveScene.BuildIndex == STARTER_SCENE_INDEX;

    public static bool IsGame() => SceneManager.ActiveScene.BuildIndex == GAME_SCENE_INDEX;

    public static string GetDataKey() => DataKey;
}
