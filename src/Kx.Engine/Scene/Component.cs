/*
 * Base for parts held by a scene object, forwarding component lookups, tags and messages to that
 * owner. SceneObject calls AttachTo after constructing a part, so a derived constructor cannot use
 * Transform or the lookups yet: they throw until then. Destroying an attached part goes through
 * the owner, which drops it from its list and calls back DestroyComponent. Cloning a part clones
 * its whole owner.
 */
using System.Numerics;

namespace Kx.Engine.Scene;

/// <summary>A part attached to a <see cref="Scene.SceneObject"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? mSceneObject;

    protected Component()
        : base(string.Empty)
    {
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => mSceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene object's name.</summary>
    public override string Name
    {
        // Unlike the other forwards, the name tolerates a missing owner: it reads as empty and
        // writes are ignored. Once attached, renaming a part renames the whole object.
        get => mSceneObject?.Name ?? string.Empty;
        set
        {
            if (mSceneObject is not null)
            {
                mSceneObject.Name = value;
            }
        }
    }

    public string Tag => SceneObject.Tag;

    internal bool IsAttached => mSceneObject is not null;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => SceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Calls the method named <paramref name="methodName"/> on every component of this object.</summary>
    public void SendMessage(string methodName, object? argument = null) => SceneObject.SendMessage(methodName, argument);

    internal void AttachTo(SceneObject owner) => mSceneObject = owner;

    /// <summary>Removes the component from its object (the object's own destroy path calls this per part).</summary>
    internal virtual void DestroyComponent()
    {
        // The owner's list is not touched here: SceneObject.DestroyComponent removes the part
        // beforehand, while DestroyTree leaves it listed.
        MarkDestroyed();
        OnDestroyed();
    }

    private protected override void DestroyNow()
    {
        if (mSceneObject is null)
        {
            // With no owner there is no list to leave, so the part finishes its own destruction.
            MarkDestroyed();
            OnDestroyed();
            return;
        }

        // The owner ignores parts already destroyed and refuses a transform, which only goes with
        // its object.
        mSceneObject.DestroyComponent(this);
    }

    protected internal override EngineObject CloneObject(Transform? parent, bool placed, Vector3 position, Quaternion rotation)
    {
        var copy = (SceneObject)EngineObject.Instantiate(SceneObject, parent);
        if (placed)
        {
            copy.Transform.SetPositionAndRotation(position, rotation);
        }

        // CloneTree adds copies in list order with the transform at 0, so a part at index 2 finds
        // its copy at index 2.
        var index = SceneObject.IndexOfComponent(this);
        return copy.ComponentAt(index);
    }
}
