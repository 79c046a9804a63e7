using System.Collections;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>
/// Base of the asset manager's operations. A routine can yield one: it resumes in the frame
/// after <see cref="IsDone"/> turns true.
/// </summary>
[LuaCallable]
public abstract class ResourceAsyncOperation : IEnumerator, IDisposable
{
    public bool isDone => IsDone();

    public float progress => Progress();

    object? IEnumerator.Current => null;

    public abstract void Update();

    public abstract bool IsDone();

    /// <summary>0 to 1.</summary>
    public abstract float Progress();

    public virtual void Dispose()
    {
    }

    bool IEnumerator.MoveNext() => !IsDone();

    void IEnumerator.Reset()
    {
    }
}
