/*
 * Keeps track of one engine's scenes: which can be loaded, which are loaded and which loads are
 * waiting. A name or index is resolved to a definition, which either waits in the queue that
 * ProcessPendingLoads drains or, through LoadNow, is loaded at once. Both routes end in Load,
 * which unloads the old scenes in single mode, builds the new one and raises the events. Searches
 * walk the loaded scenes in load order and the keep-alive scene last.
 */
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Scene;

/// <summary>One engine's scene list, loaded scenes, keep-alive scene and pending loads.</summary>
internal sealed class SceneSystem
{
    private readonly EngineHost mEngine;
    /// <summary>
    /// A definition's position here is its build index, so entries must not be reordered or removed
    /// once registered.
    /// </summary>
    private readonly List<SceneDefinition> mBuildList = [];
    private readonly List<ISceneSource> mSources = [];
    private readonly List<Scene> mLoaded = [];
    private readonly List<SceneLoadOperation> mPending = [];
    /// <summary>
    /// Non-null only while Load runs a definition's Build, so that objects created by it land in
    /// the new scene even when that scene is not active.
    /// </summary>
    private Scene? mBuilding;

    public SceneSystem(EngineHost engine)
    {
        mEngine = engine;
        // A scene exists before any load, so Active is never null. Its index of -1 is one that
        // Resolve cannot match, and the first single load unloads it like any other scene.
        Active = new Scene("Untitled", -1);
        mLoaded.Add(Active);
        // Deliberately not added to mLoaded: Load clears only that list, so this scene survives.
        // Searches and DestroyAll must therefore visit it separately.
        KeepAliveScene = new Scene("KeepAlive", -1);
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public Scene Active { get; private set; }

    public Scene KeepAliveScene { get; }

    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    public Scene CreationScene => mBuilding ?? Active;

    public int BuildCount => mBuildList.Count;

    public List<Scene> Loaded => mLoaded;

    public int Register(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        definition.BuildIndex = mBuildList.Count;
        mBuildList.Add(definition);
        return definition.BuildIndex;
    }

    public void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        mSources.Add(source);
    }

    public SceneDefinition? Resolve(int buildIndex) =>
        buildIndex >= 0 && buildIndex < mBuildList.Count ? mBuildList[buildIndex] : null;

    /// <summary>
    /// Registered definitions win over sources; within each list the earliest entry with the name
    /// wins.
    /// </summary>
    public SceneDefinition? Resolve(string name)
    {
        foreach (var definition in mBuildList)
        {
            if (definition.Name == name)
            {
                return definition;
            }
        }

        foreach (var source in mSources)
        {
            if (source.FindScene(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// A null definition gives an operation that carries the error and is not queued, so the caller
    /// gets an object to inspect either way and mPending holds only operations with a definition.
    /// </summary>
    public SceneLoadOperation Request(SceneDefinition? definition, string what, LoadSceneMode mode)
    {
        if (definition is null)
        {
            var error = $"Scene {what} couldn't be loaded because it is not in the scene list and no scene source has it.";
            Log.Error(error);
            return new SceneLoadOperation(null, mode, error);
        }

        var operation = new SceneLoadOperation(definition, mode, null);
        mPending.Add(operation);
        return operation;
    }

    /// <summary>
    /// Runs ahead of anything in mPending; the waiting operations stay queued.
    /// </summary>
    public void LoadNow(int buildIndex)
    {
        if (Resolve(buildIndex) is { } definition)
        {
            Load(definition, LoadSceneMode.Single);
        }
        else
        {
            Log.Error($"Scene {buildIndex} couldn't be loaded because it is not in the scene list.");
        }
    }

    /// <summary>
    /// Runs loads strictly in request order: an operation that does not yet allow activation also
    /// holds back those behind it. Requests made during a load join the end of the queue and are
    /// reached by the same loop.
    /// </summary>
    public void ProcessPendingLoads()
    {
        while (mPending.Count > 0)
        {
            var operation = mPending[0];
            if (!operation.AllowSceneActivation)
            {
                return;
            }

            // Removed before loading, so a call back into this method from scene code cannot load
            // the same operation twice.
            mPending.RemoveAt(0);
            var scene = Load(operation.Definition!, operation.Mode);
            try
            {
                operation.Complete(scene);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Moves the object's whole tree to the keep-alive scene, which no load unloads.</summary>
    public void KeepAlive(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.IsDestroyed || root.Scene is null || ReferenceEquals(root.Scene, KeepAliveScene))
        {
            return;
        }

        // The old scene is reached through root.Scene, so it has to drop the root before
        // SetSceneRecursive changes that property.
        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(KeepAliveScene);
        KeepAliveScene.AddRoot(root);
    }

    /// <summary>
    /// With a slash inside the name, the first part picks an active root and the rest is a child
    /// path: "/a/b" looks for "b" under root "a". Without one, objects at any depth match. Leading
    /// slashes are dropped first, so "/a" is searched like "a". Only active objects are returned.
    /// </summary>
    public SceneObject? FindObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        name = name.TrimStart('/');
        var slash = name.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = name[..slash];
            var rest = name[(slash + 1)..];
            var root = FindRoot(rootName);
            var found = root?.Transform.Find(rest)?.SceneObject;
            return found is not null && found.ActiveInHierarchy ? found : null;
        }

        // The extra pass stands for the keep-alive scene: with two loaded scenes, s = 0 and 1 are
        // those and s = 2 is KeepAliveScene.
        for (var s = 0; s <= mLoaded.Count; s++)
        {
            var scene = s < mLoaded.Count ? mLoaded[s] : KeepAliveScene;
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                if (FindIn(roots[i], name) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public T? FindComponent<T>(bool includeInactive)
        where T : class
    {
        for (var s = 0; s <= mLoaded.Count; s++)
        {
            var scene = s < mLoaded.Count ? mLoaded[s] : KeepAliveScene;
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                if (roots[i].GetComponentInChildren<T>(includeInactive) is { } found)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive)
        where T : class
    {
        for (var s = 0; s <= mLoaded.Count; s++)
        {
            var scene = s < mLoaded.Count ? mLoaded[s] : KeepAliveScene;
            var roots = scene.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    /// <summary>
    /// Leaves mLoaded and the IsLoaded flags as they are and raises no SceneUnloaded.
    /// </summary>
    public void DestroyAll()
    {
        foreach (var scene in mLoaded)
        {
            DestroyRoots(scene);
        }

        DestroyRoots(KeepAliveScene);
    }

    /// <summary>
    /// A root has no parent that could switch it off, so ActiveSelf is enough here.
    /// </summary>
    private SceneObject? FindRoot(string name)
    {
        for (var s = 0; s <= mLoaded.Count; s++)
        {
            var scene = s < mLoaded.Count ? mLoaded[s] : KeepAliveScene;
            foreach (var root in scene.Roots)
            {
                if (root.Name == name && root.ActiveSelf)
                {
                    return root;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Depth-first, parent before children. An inactive object ends the search of its whole
    /// subtree, so whatever is found has only active ancestors.
    /// </summary>
    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.ActiveSelf)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FindIn(children[i].SceneObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private Scene Load(SceneDefinition definition, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            // Working on a copy with the list already cleared lets SceneUnloaded handlers load
            // scenes or read Loaded without disturbing this loop. Active still refers to the old
            // scene until the new one exists.
            var unloaded = mLoaded.ToArray();
            mLoaded.Clear();
            foreach (var old in unloaded)
            {
                DestroyRoots(old);
                old.IsLoaded = false;
                try
                {
                    SceneUnloaded?.Invoke(old);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Exception(e);
                }
            }
        }

        var scene = new Scene(definition.Name, definition.BuildIndex);
        mLoaded.Add(scene);
        if (mode == LoadSceneMode.Single)
        {
            Active = scene;
            mEngine.Clock.MarkLevelLoaded();
        }

        // Saved rather than reset to null, because Build may itself trigger a load; the outer
        // scene then becomes the creation scene again afterwards.
        var previous = mBuilding;
        mBuilding = scene;
        try
        {
            // A failed build is logged but not undone: the scene stays loaded with whatever was
            // built, and SceneLoaded is still raised.
            definition.Build(scene);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Building scene \"{definition.Name}\" failed: {e.Message}");
            Log.Exception(e);
        }
        finally
        {
            mBuilding = previous;
        }

        try
        {
            SceneLoaded?.Invoke(scene, mode);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e);
        }

        return scene;
    }

    private static void DestroyRoots(Scene scene)
    {
        var roots = scene.GetRootObjects();
        foreach (var root in roots)
        {
            EngineObject.Destroy(root);
        }
    }
}
