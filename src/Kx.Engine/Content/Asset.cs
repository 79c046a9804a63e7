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

    /// <summary>
    /// Destroys the asset. <c>EngineObject.Destroy(asset)</c> ends here too, so a subclass that
    /// frees what it holds overrides this one method (calling the base).
    /// </summary>
    public virtual void Destroy()
    {
        if (!IsDestroyed)
        {
            base.DestroyNow();
        }
    }

    private protected override void DestroyNow() => Destroy();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
