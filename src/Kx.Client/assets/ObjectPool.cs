namespace Kx.AssetBundles;

/// <summary>
/// The idle objects of one pooled class. Loaders and requests belong to the main thread, so each
/// thread keeps its own queue (tests run engines on several threads at once).
/// </summary>
internal static class ObjectPool<T>
    where T : class
{
    [ThreadStatic]
    private static Queue<T>? tIdle;

    private static int sSequence;

    public static Queue<T> Idle => tIdle ??= new Queue<T>();

    /// <summary>The creation number of the next new object.</summary>
    public static int NextSequence() => Interlocked.Increment(ref sSequence);
}
