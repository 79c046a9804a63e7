using Kx.Lua;

namespace Kx.DataStruct;

/// <summary>
/// Pooled one-shot calls that carry their arguments, so per-frame code can hand a callback on
/// without a closure. Every call object in use or in a pool is registered here.
/// </summary>
public static class BetterDelegate
{
    private static readonly List<DelegateActionBase> instanceList = [];
    private static readonly List<Action> poolCleanups = [];

    public static IDelegateAction GetAction(Delegate callback) => DelegateAction.Get(callback);

    /// <summary>The scripts' form: a pooled call of a Lua function.</summary>
    [LuaCallable]
    public static IDelegateAction GetAction(ScriptFunction callback) => DelegateAction.Get(new DelegateCallback(callback.Call));

    public static IDelegateAction GetAction<T1>(Delegate callback, T1 arg1) => DelegateAction<T1>.Get(callback, arg1);

    public static IDelegateAction GetAction<T1, T2>(Delegate callback, T1 arg1, T2 arg2) =>
        DelegateAction<T1, T2>.Get(callback, arg1, arg2);

    public static IDelegateAction GetAction<T1, T2, T3>(Delegate callback, T1 arg1, T2 arg2, T3 arg3) =>
        DelegateAction<T1, T2, T3>.Get(callback, arg1, arg2, arg3);

    public static void Add(DelegateActionBase action)
    {
        lock (instanceList)
        {
            instanceList.Add(action);
        }
    }

    public static void Remove(DelegateActionBase action)
    {
        lock (instanceList)
        {
            instanceList.Remove(action);
        }
    }

    /// <summary>Empties the pool of every call shape and forgets all registered call objects.</summary>
    [LuaCallable]
    public static void Cleanup()
    {
        Action[] cleanups;
        lock (poolCleanups)
        {
            cleanups = [.. poolCleanups];
        }

        foreach (var cleanup in cleanups)
        {
            cleanup();
        }

        lock (instanceList)
        {
            instanceList.Clear();
        }
    }

    internal static void AddPool(Action cleanup)
    {
        lock (poolCleanups)
        {
            poolCleanups.Add(cleanup);
        }
    }

    internal static int RegisteredCount
    {
        get
        {
            lock (instanceList)
            {
                return instanceList.Count;
            }
        }
    }
}
