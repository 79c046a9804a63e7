using System.Numerics;
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Scene;

/// <summary>
/// An object in a scene: a name, an active flag, a layer, a tag, a <see cref="Transform"/> and
/// components. Created in the current engine's active scene (or the scene being built).
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> mComponents = new(4);
    private bool mActiveSelf = true;

    /// <summary>Creates an active object at the root of the active scene of the current engine.</summary>
    public SceneObject(string name = "New Object")
        : this(name, EngineHost.Current, null)
    {
    }

    /// <summary>Creates an object and adds the given component types in order.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name)
    {
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    private SceneObject(string name, EngineHost? engine, Transform? transform, bool active = true)
        : base(name)
    {
        Engine = engine;
        mActiveSelf = active;
        Transform = transform ?? new Transform();
        Transform.AttachTo(this);
        mComponents.Add(Transform);
        if (engine is not null)
        {
            Scene = engine.Scenes.CreationScene;
            Scene.AddRoot(this);
        }
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene that holds the object; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => mActiveSelf;

    /// <summary>Active itself and all its parents, inside a scene, and not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (Scene is null || IsDestroyed)
            {
                return false;
            }

            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.mActiveSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>True for templates (<see cref="CreateTemplate"/>), which live in no scene and get no life-cycle calls.</summary>
    public bool IsTemplate => Scene is null && !IsDestroyed;

    internal EngineHost? Engine { get; private set; }

    internal int ComponentCount => mComponents.Count;

    /// <summary>
    /// An object outside every scene whose components never run: the original that content
    /// loaders build and <see cref="EngineObject.Instantiate{T}(T, Transform?)"/> copies into a scene.
    /// Works without an engine.
    /// </summary>
    public static SceneObject CreateTemplate(string name, bool useRectTransform = false) =>
        new(name, null, useRectTransform ? new RectTransform() : null);

    /// <summary>The first active object of that name in the loaded scenes; "a/b/c" walks from a root named "a".</summary>
    public static SceneObject? Find(string name) => EngineHost.Current.Scenes.FindObject(name);

    /// <summary>The first component of type <typeparamref name="T"/> on an object in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => EngineHost.Current.Scenes.FindComponent<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        EngineHost.Current.Scenes.FindComponents(results, includeInactive);
        return results;
    }

    public void SetActive(bool value)
    {
        if (mActiveSelf == value || IsDestroyed)
        {
            return;
        }

        mActiveSelf = value;
        RefreshSubtree();
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be created.", nameof(type));
        }

        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < mComponents.Count; i++)
        {
            if (mComponents[i] is T found && !mComponents[i].IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < mComponents.Count; i++)
        {
            if (type.IsInstanceOfType(mComponents[i]) && !mComponents[i].IsDestroyed)
            {
                return mComponents[i];
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return [.. results];
    }

    /// <summary>Appends this object's components of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < mComponents.Count; i++)
        {
            if (mComponents[i] is T found && !mComponents[i].IsDestroyed)
            {
                results.Add(found);
            }
        }
    }

    /// <summary>This object's or a descendant's component, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>As <see cref="GetComponentInChildren{T}(bool)"/>, for a type known at run time.</summary>
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        if (GetComponent(type) is { } own)
        {
            return own;
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.GetComponentInChildren(type, includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return [.. results];
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>This object's or an ancestor's component.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>As <see cref="GetComponentInParent{T}"/>, for a type known at run time.</summary>
    public Component? GetComponentInParent(Type type)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent(type) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Calls the instance method named <paramref name="methodName"/> (no parameter, or one that
    /// accepts <paramref name="argument"/>) on every component of this object. Logs an error when
    /// no component has such a method.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        if (!MessageInvoker.Send(this, methodName, argument))
        {
            Log.Error($"SendMessage {methodName} has no receiver on \"{Name}\".");
        }
    }

    internal Component ComponentAt(int index) => mComponents[index];

    internal int IndexOfComponent(Component component) => mComponents.IndexOf(component);

    internal void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component is Transform)
        {
            Log.Error($"The transform of \"{Name}\" cannot be destroyed on its own; destroy the object instead.");
            return;
        }

        mComponents.Remove(component);
        component.DestroyComponent();
    }

    /// <summary>Re-evaluates the life-cycle state of every behaviour in this subtree.</summary>
    internal void RefreshSubtree()
    {
        for (var i = 0; i < mComponents.Count; i++)
        {
            if (mComponents[i] is Behaviour behaviour)
            {
                behaviour.RefreshState();
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshSubtree();
        }
    }

    /// <summary>Moves this subtree to another scene (or out of every scene) without re-parenting.</summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.SetSceneRecursive(scene);
        }
    }

    private protected override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        var parent = Transform.Parent;
        DestroyTree();
        if (parent is not null)
        {
            parent.RemoveChild(Transform);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        Scene = null;
    }

    private void DestroyTree()
    {
        MarkDestroyed();
        for (var i = mComponents.Count - 1; i >= 1; i--)
        {
            if (i < mComponents.Count)
            {
                mComponents[i].DestroyComponent();
            }
        }

        var children = Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count)
            {
                children[i].SceneObject.DestroyTree();
            }
        }

        Transform.DestroyComponent();
        OnDestroyed();
    }

    private Component AddComponentInstance(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object \"{Name}\".");
        }

        if (component is Transform transform)
        {
            ReplaceTransform(transform);
            return transform;
        }

        mComponents.Add(component);
        component.AttachTo(this);
        if (component is Behaviour behaviour)
        {
            behaviour.RefreshState();
        }

        return component;
    }

    /// <summary>Swaps the plain transform for a specialised one (a rect transform), keeping place and children.</summary>
    private void ReplaceTransform(Transform replacement)
    {
        if (Transform.GetType() == replacement.GetType())
        {
            return;
        }

        var old = Transform;
        replacement.AttachTo(this);
        replacement.TakeOver(old);
        mComponents[0] = replacement;
        Transform = replacement;
    }

    protected internal override EngineObject CloneObject(Transform? parent, bool placed, Vector3 position, Quaternion rotation)
    {
        var engine = EngineHost.Current;
        var remap = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(engine, remap);
        copy.Name = Name + "(Clone)";
        copy.Transform.CopyLocalState(Transform);
        FixReferences(this, remap);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, false);
        }

        if (placed)
        {
            copy.Transform.SetPositionAndRotation(position, rotation);
        }

        copy.mActiveSelf = mActiveSelf;
        copy.RefreshSubtree();
        return copy;
    }

    /// <summary>Builds the copy inactive so no behaviour wakes before references are fixed.</summary>
    private SceneObject CloneTree(EngineHost engine, Dictionary<EngineObject, EngineObject> remap)
    {
        var transform = (Transform)Activator.CreateInstance(Transform.GetType())!;
        var copy = new SceneObject(Name, engine, transform, false) { Layer = Layer, Tag = Tag };
        copy.Transform.CopyLocalState(Transform);
        remap[this] = copy;
        remap[Transform] = copy.Transform;
        for (var i = 1; i < mComponents.Count; i++)
        {
            var source = mComponents[i];
            var component = (Component)Activator.CreateInstance(source.GetType())!;
            component.AttachTo(copy);
            if (source is Behaviour sourceBehaviour)
            {
                ((Behaviour)component).SetEnabledSilently(sourceBehaviour.Enabled);
            }

            copy.mComponents.Add(component);
            remap[source] = component;
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject.CloneTree(engine, remap);
            child.mActiveSelf = children[i].SceneObject.mActiveSelf;
            child.Transform.SetParent(copy.Transform, false);
        }

        return copy;
    }

    private static void FixReferences(SceneObject source, Dictionary<EngineObject, EngineObject> remap)
    {
        for (var i = 1; i < source.mComponents.Count; i++)
        {
            var original = source.mComponents[i];
            ComponentFields.Copy(original, (Component)remap[original], remap);
        }

        var children = source.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            FixReferences(children[i].SceneObject, remap);
        }
    }
}
