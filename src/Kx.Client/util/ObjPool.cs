/*
 * Keeps used objects for reuse, one pool per closed type. Get takes the oldest free object or
 * makes a new one, and Release queues it again unchanged, so callers clear old state themselves.
 * The queue is the lock for all access to it.
 */
namespace Kx.DataStruct;

/// <summary>One pool of free <typeparamref name="T"/> objects per type; at most <see cref="POOL_SIZE_LIMIT"/> are kept.</summary>
public sealed class ObjPool<T> : ObjPoolBase
    where T : class, new()
{
    public const int POOL_SIZE_LIMIT = 1000;

    private readonly Queue<T> pool = new();

    private ObjPool()
    {
    }

    /// <summary>
    /// Registering during static initialisation puts the pool in the base class's list, which is
    /// how Cleanup reaches it.
    /// </summary>
    public static ObjPool<T> instance { get; } = Register(new ObjPool<T>());

    public int Count
    {
        get
        {
            lock (pool)
            {
                return pool.Count;
            }
        }
    }

    public T Get()
    {
        lock (pool)
        {
            if (pool.TryDequeue(out var obj))
            {
                return obj;
            }
        }

        return new T();
    }

    public void Release(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        lock (pool)
        {
            // With 1000 objects already queued, the released one is simply left to the garbage
            // collector.
            if (pool.Count < POOL_SIZE_LIMIT)
            {
                pool.Enqueue(obj);
            }
        }
    }

    public override void Release(object obj) => Release((T)obj);

    public override void Dispose()
    {
        lock (pool)
        {
            pool.Clear();
        }
    }

    private static ObjPool<T> Register(ObjPool<T> pool)
    {
        AddInstance(pool);
        return pool;
    }
}
