using Kx.Lua;

namespace Kx.DataStruct;

/// <summary>What every object pool offers to the shared clean-up.</summary>
[LuaCallable]
public abstract class ObjPoolBase
{
    private static readonly List<ObjPoolBase> instanceList = [];

    public static void AddInstance(ObjPoolBase pool)
    {
        lock (instanceList)
        {
            instanceList.Add(pool);
        }
    }

    /// <summary>Empties every registered pool; the pools themselves stay usable.</summary>
    public static void Cleanup()
    {
        ObjPoolBase[] pools;
        lock (instanceList)
        {
            pools = [.. instanceList];
        }

        foreach (var pool in pools)
        {
            pool.Dispose();
        }
    }

    public abstract void Release(object obj);

    /// <summary>Drops the free objects.</summary>
    public abstract void Dispose();
}
