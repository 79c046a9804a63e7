namespace Kx.Engine.Scene;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> mRoots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the scene list; -1 for the start-up scene and the keep-alive scene.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => mRoots.Count;

    public SceneObject[] GetRootObjects() => [.. mRoots];

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(mRoots);

    internal List<SceneObject> Roots => mRoots;

    internal void AddRoot(SceneObject obj) => mRoots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => mRoots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => mRoots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (mRoots.Remove(obj))
        {
            mRoots.Insert(Math.Clamp(index, 0, mRoots.Count), obj);
        }
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
