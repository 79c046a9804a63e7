namespace Kx.Engine;

/// <summary>
/// Per-engine state of a subsystem (camera list, canvases, loaded bundles...), created on first
/// <see cref="EngineHost.GetSystem{T}"/> and shut down with the engine. Keeps such state off
/// static fields so each test's engine starts clean.
/// </summary>
public abstract class EngineSystem
{
    public EngineHost Engine { get; private set; } = null!;

    internal void Attach(EngineHost engine)
    {
        Engine = engine;
        OnAttach();
    }

    /// <summary>Register frame hooks or listeners here.</summary>
    protected virtual void OnAttach()
    {
    }

    /// <summary>Called from <see cref="EngineHost.Shutdown"/> after the scenes are destroyed.</summary>
    protected internal virtual void OnShutdown()
    {
    }
}
