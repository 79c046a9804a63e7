namespace Kx.Engine.Scene;

/// <summary>
/// The current engine's scenes. Scenes are registered in build order (their index is their
/// position); scenes read from content come through an <see cref="ISceneSource"/>. Loads run
/// at the start of the next frame, before messages and Start calls.
/// </summary>
public static class SceneManager
{
    private static SceneSystem Scenes => EngineHost.Current.Scenes;

    /// <summary>After a scene's objects are built (their Awake/OnEnable done, Start still to come).</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Scenes.SceneUnloaded += value;
        remove => Scenes.SceneUnloaded -= value;
    }

    public static Scene ActiveScene => Scenes.Active;

    public static int SceneCountInBuildSettings => Scenes.BuildCount;

    public static int LoadedSceneCount => Scenes.Loaded.Count;

    public static Scene GetSceneAt(int index) => Scenes.Loaded[index];

    /// <summary>Adds a scene to the scene list and returns its build index.</summary>
    public static int Register(SceneDefinition definition) => Scenes.Register(definition);

    public static int Register(string name, Action<Scene> build) => Scenes.Register(new SceneDefinition(name, build));

    public static void AddSource(ISceneSource source) => Scenes.AddSource(source);

    /// <summary>Loads at the start of the next frame.</summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Scenes.Request(Scenes.Resolve(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), mode);

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Scenes.Request(Scenes.Resolve(name), $"\"{name}\"", mode);

    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Scenes.Request(Scenes.Resolve(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), mode);

    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) =>
        Scenes.Request(Scenes.Resolve(name), $"\"{name}\"", mode);

    /// <summary>Keeps the object's whole tree (from its root) alive across scene loads.</summary>
    public static void KeepAlive(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject sceneObject:
                Scenes.KeepAlive(sceneObject);
                break;
            case Component component:
                Scenes.KeepAlive(component.SceneObject);
                break;
            default:
                break;
        }
    }
}
