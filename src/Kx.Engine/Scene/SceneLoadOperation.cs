using Kx.Engine.Routines;

namespace Kx.Engine.Scene;

/// <summary>
/// A scene load requested with <see cref="SceneManager.LoadSceneAsync(int, LoadSceneMode)"/>.
/// The load runs at the start of a later frame; with <see cref="AllowSceneActivation"/> false it
/// holds at progress 0.9 (and holds back later loads) until allowed.
/// </summary>
public sealed class SceneLoadOperation : RoutineOperation
{
    private bool mDone;

    internal SceneLoadOperation(SceneDefinition? definition, LoadSceneMode mode, string? error)
    {
        Definition = definition;
        Mode = mode;
        Error = error;
        mDone = error is not null;
    }

    public override bool IsDone => mDone;

    public override float Progress => mDone ? 1f : 0.9f;

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The loaded scene once done; null when the scene was not found.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why nothing was loaded; null on success.</summary>
    public string? Error { get; }

    public LoadSceneMode Mode { get; }

    public event Action<SceneLoadOperation>? Completed;

    internal SceneDefinition? Definition { get; }

    internal void Complete(Scene scene)
    {
        Scene = scene;
        mDone = true;
        Completed?.Invoke(this);
    }
}
