namespace Kx.Engine.Content;

/// <summary>
/// Base of every object that comes out of a content bundle. An asset stays usable after its
/// bundle is unloaded unless the bundle was unloaded together with its loaded objects.
/// </summary>
public abstract class Asset
{
    protected Asset(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the object gone; callers holding it see <see cref="IsDestroyed"/>.</summary>
    public virtual void Destroy() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
