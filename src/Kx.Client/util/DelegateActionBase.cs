using System.Globalization;
using Kx.Engine.Diagnostics;

namespace Kx.DataStruct;

/// <summary>What every pooled call shape shares: the callback, the shape check and the return to the pool.</summary>
public abstract class DelegateActionBase : IDelegateAction
{
    public const int POOL_SIZE_LIMIT = 100;

    protected Delegate? mCallback;

    public abstract void Invoke();

    public abstract void Invoke<U1>(U1 arg1);

    public abstract void Invoke<U1, U2>(U1 arg1, U2 arg2);

    public abstract void Invoke<U1, U2, U3>(U1 arg1, U2 arg2, U3 arg3);

    /// <summary>Clears the stored callback and arguments and queues the object unless its pool is full.</summary>
    protected abstract void Release();

    protected static void Pool<TAction>(Queue<TAction> pool, TAction action)
        where TAction : DelegateActionBase
    {
        lock (pool)
        {
            if (pool.Count < POOL_SIZE_LIMIT)
            {
                pool.Enqueue(action);
                return;
            }
        }

        // Not kept: let it go, or the registry would hold every object ever made.
        BetterDelegate.Remove(action);
    }

    protected static TAction Take<TAction>(Queue<TAction> pool)
        where TAction : DelegateActionBase, new()
    {
        lock (pool)
        {
            if (pool.TryDequeue(out var pooled))
            {
                return pooled;
            }
        }

        var created = new TAction();
        BetterDelegate.Add(created);
        return created;
    }

    /// <summary>The pool of one call shape, registered so that a clean-up empties it even when no object of it is registered.</summary>
    protected static Queue<TAction> CreatePool<TAction>()
    {
        var pool = new Queue<TAction>();
        BetterDelegate.AddPool(() =>
        {
            lock (pool)
            {
                pool.Clear();
            }
        });
        return pool;
    }

    /// <summary>
    /// The callback when it has the shape <typeparamref name="TCallback"/>, else null after logging
    /// the mismatch. Either way the object is released first, so the call may take pooled objects
    /// again and a throwing callback cannot keep this one out of its pool.
    /// </summary>
    protected TCallback? TakeCallback<TCallback>()
        where TCallback : Delegate
    {
        var callback = mCallback as TCallback;
        if (callback is null)
        {
            LogMismatch(typeof(TCallback).GetGenericArguments());
        }

        Release();
        return callback;
    }

    private void LogMismatch(Type[] parameterTypes)
    {
        var callbackName = mCallback is null ? "null" : Helper.HandleTypeFullName(mCallback.GetType().FullName ?? mCallback.GetType().Name);
        var names = string.Join(", ", Array.ConvertAll(parameterTypes, t => t.Name));
        Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} signature not match!", callbackName)
            + string.Format(CultureInfo.InvariantCulture, "{0} params are : ", Helper.HandleTypeFullName(GetType().FullName ?? GetType().Name))
            + names);
    }
}
