using Kx.Engine.Scene;

namespace Kx.Engine;

/// <summary>
/// Base of everything the engine can destroy or clone: scene objects, components and assets.
/// A destroyed object stays a valid C# reference; check <see cref="IsDestroyed"/> (or
/// <see cref="EngineObjectExtensions.IsAlive"/>) instead of comparing with null.
/// </summary>
public abstract class EngineObject
{
    private static int sNextId;

    protected EngineObject(string name)
    {
        mName = name;
        InstanceId = Interlocked.Increment(ref sNextId);
    }

    private string mName;

    public virtual string Name
    {
        get => mName;
        set => mName = value ?? string.Empty;
    }

    public int InstanceId { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Destroys the object now: components get their disable and destroy calls at once.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.DestroyNow();
    }

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (delaySeconds <= 0f || EngineHost.CurrentOrNull is not { } engine)
        {
            obj.DestroyNow();
            return;
        }

        engine.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>
    /// Clones an object. Scene objects are copied with their children and components, and
    /// references between parts of the copied tree are pointed at the copies. A component
    /// original clones its whole scene object and returns the matching component of the copy.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return (T)original.CloneObject(parent, false, default, default);
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return (T)original.CloneObject(parent, true, position, rotation);
    }

    /// <summary>Assets override this to copy their data; the default is a shallow copy.</summary>
    protected internal virtual EngineObject CloneObject(Transform? parent, bool placed, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.InstanceId = Interlocked.Increment(ref sNextId);
        copy.IsDestroyed = false;
        return copy;
    }

    /// <summary>Gives a fresh identity to a copy made by <see cref="object.MemberwiseClone"/>.</summary>
    private protected void ResetIdentityAfterClone()
    {
        InstanceId = Interlocked.Increment(ref sNextId);
        IsDestroyed = false;
    }

    /// <summary>Marks the object destroyed and calls <see cref="OnDestroyed"/>.</summary>
    private protected virtual void DestroyNow()
    {
        MarkDestroyed();
        OnDestroyed();
    }

    private protected void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Assets release what they hold here.</summary>
    protected virtual void OnDestroyed()
    {
    }

    public override string ToString() => mName;
}
