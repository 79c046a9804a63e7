namespace Kx.Engine.Content;

/// <summary>
/// Base of every object that comes out of a content bundle. An asset stays usable after its
/// bundle is unloaded unless the bundle was unloaded together with its loaded objects.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name)
        : base(name)
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
