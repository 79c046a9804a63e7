namespace Kx.Engine.Scene;

/// <summary>
/// A scene that can be loaded: a name and a builder that creates its objects. The builder runs
/// with the new scene as the creation target, so every object it makes lands in that scene.
/// </summary>
public sealed class SceneDefinition(string name, Action<Scene> build)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public Action<Scene> Build { get; } = build ?? throw new ArgumentNullException(nameof(build));

    /// <summary>Set by <see cref="SceneManager.Register(SceneDefinition)"/>; -1 for scenes found through a source.</summary>
    public int BuildIndex { get; internal set; } = -1;
}
