namespace Kx.DataStruct;

/// <summary>Pooled call objects by the number of stored arguments; one pool per closed type.</summary>
public sealed class DelegateAction : DelegateActionBase
{
    private static readonly Queue<DelegateAction> pool = CreatePool<DelegateAction>();

    internal static DelegateAction Get(Delegate callback)
    {
        var action = Take(pool);
        action.mCallback = callback;
        return action;
    }

    public override void Invoke()
    {
        try
        {
            if (mCallback is DelegateCallback callback)
            {
                callback();
            }
            else
            {
                Mismatch();
            }
        }
        finally
        {
            Release();
        }
    }

    public override void Invoke<U1>(U1 arg1)
    {
        try
        {
            if (mCallback is DelegateCallback<U1> callback)
            {
                callback(arg1);
            }
            else
            {
                Mismatch(typeof(U1));
            }
        }
        finally
        {
            Release();
        }
    }

    public override void Invoke<U1, U2>(U1 arg1, U2 arg2)
    {
        try
        {
            if (mCallback is DelegateCallback<U1, U2> callback)
            {
                callback(arg1, arg2);
            }
            else
            {
                Mismatch(typeof(U1), typeof(U2));
            }
        }
        finally
        {
            Release();
        }
    }

    public override void Invoke<U1, U2, U3>(U1 arg1, U2 arg2, U3 arg3)
    {
        try
        {
            if (mCallback is DelegateCallback<U1, U2, U3> callback)
            {
                callback(arg1, arg2, arg3);
            }
            else
            {
                Mismatch(typeof(U1), typeof(U2), typeof(U3));
            }
        }
        finally
        {
            Release();
        }
    }

    protected override void Release()
    {
        mCallback = null;
        Pool(pool, this);
    }
}

public sealed class DelegateAction<T1> : DelegateActionBase
{
    private static readonly Queue<DelegateAction<T1>> pool = CreatePool<DelegateAction<T1>>();

    private T1 mArg1 = default!;

    internal static DelegateAction<T1> Get(Delegate callback, T1 arg1)
    {
        var action = Take(pool);
        action.mCallback = callback;
        action.mArg1 = arg1;
        return action;
    }

    public override void Invoke()
    {
        try
        {
            if (mCallback is DelegateCallback<T1> callback)
            {
                callback(mArg1);
            }
            else
            {
                Mismatch(typeof(T1));
            }
        }
        finally
        {
            Release();
        }
    }

    public override void Invoke<U1>(U1 arg1)
    {
        try
        {
            if (mCallback is DelegateCallback<T1, U1> callback)
            {
                callback(mArg1, arg1);
            }
            else
            {
                Mismatch(typeof(T1), typeof(U1));
            }
        }
        finally
        {
            Release();
        }
    }

    public override void Invoke<U1, U2>(U1 arg1, U2 arg2)
    {
        try
        {
            if (mCallback is DelegateCallback<T1, U1, U2> callback)
            {
                callback(mArg1, arg1, arg2);
            }
            else
            {
                Mismatch(typeof(T1), typeof(U1), typeof(U2));
            }
        }
        finally
        {
            Release();
        }
    }

    public override void Invoke<U1, U2, U3>(U1 arg1, U2 arg2, U3 arg3)
    {
        try
        {
            if (mCallback is DelegateCallback<T1, U1, U2, U3> callback)
            {
                callback(mArg1, arg1, arg2, arg3);
            }
            else
            {
                Mismatch(typeof(T1), typeof(U1), typeof(U2), typeof(U3));
            }
        }
        finally
        {
            Release();
        }
    }

    protected override void Release()
    {
        mCallback = null;
        mArg1 = default!;
        Pool(pool, this);
    }
}

public sealed class DelegateAction<T1, T2> : DelegateActionBase
{
    private static readonly Queue<DelegateAction<T1, T2>> pool = CreatePool<DelegateAction<T1, T2>>();

    private T1 mArg1 = default!;
    private T2 mArg2 = default!;

    internal static DelegateAction<T1, T2> Get(Delegate callback, T1 arg1, T2 arg2)
    {
        var action = Take(pool);
        action.mCallback = callback;
        action.mArg1 = arg1;
        action.mArg2 = arg2;
        return action;
    }

    public override void Invoke()
    {
        try
        {
            if (mCallback is DelegateCallback<T1, T2> callback)
            {
                callback(mArg1, mArg2);
            }
            else
            {
                Mismatch(typeof(T1), typeof(T2));
            }
        }
        finally
        {
            Release();
        }
    }

    public override void Invoke<U1>(U1 arg1)
    {
        try
        {
            if (mCallback is DelegateCallback<T1, T2, U1> callback)
            {
                callback(mArg1, mArg2, arg1);
            }
            else
            {
                Mismatch(typeof(T1), typeof(T2), typeof(U1));
            }
        }
        finally
        {
            Release();
        }
    }

    public override void Invoke<U1, U2>(U1 arg1, U2 arg2)
    {
        try
        {
            if (mCallback is DelegateCallback<T1, T2, U1, U2> callback)
            {
                callback(mArg1, mArg2, arg1, arg2);
            }
            else
            {
                Mismatch(typeof(T1), typeof(T2), typeof(U1), typeof(U2));
            }
        }
        finally
        {
            Release();
        }
    }

    public override void Invoke<U1, U2, U3>(U1 arg1, U2 arg2, U3 arg3)
    {
        try
        {
            if (mCallback is DelegateCallback<T1, T2, U1, U2, U3> callback)
            {
                callback(mArg1, mArg2, arg1, arg2, arg3);
            }
            else
            {
                Mismatch(typeof(T1), typeof(T2), typeof(U1), typeof(U2), typeof(U3));
            }
        }
        finally
        {
            Release();
        }
    }

    protected override void Release()
    {
        mCallback = null;
        mArg1 = default!;
        mArg2 = default!;
        Pool(pool, this);
    }
}

public sealed class DelegateAction<T1, T2, T3> : DelegateActionBase
{
    private static readonly Queue<DelegateAction<T1, T2, T3>> pool = CreatePool<DelegateAction<T1, T2, T3>>();

    private T1 mArg1 = default!;
    private T2 mArg2 = default!;
    private T3 mArg3 = default!;

    internal static DelegateAction<T1, T2, T3> Get(Delegate callback, T1 arg1, T2 arg2, T3 arg3)
    {
        var action = Take(pool);
        action.mCallback = callback;
        action.mArg1 = arg1;
        action.mArg2 = arg2;
        action.mArg3 = arg3;
        return action;
    }

    public override void Invoke()
    {
        try
        {
            if (mCallback is DelegateCallback<T1, T2, T3> callback)
            {
                callback(mArg1, mArg2, mArg3);
            }
            else
            {
                Mismatch(typeof(T1), typeof(T2), typeof(T3));
            }
        }
        finally
        {
            Release();
        }
    }

    public override void Invoke<U1>(U1 arg1)
    {
        try
        {
            if (mCallback is DelegateCallback<T1, T2, T3, U1> callback)
            {
                callback(mArg1, mArg2, mArg3, arg1);
            }
            else
            {
                Mismatch(typeof(T1), typeof(T2), typeof(T3), typeof(U1));
            }
        }
        finally
        {
            Release();
        }
    }

    public override void Invoke<U1, U2>(U1 arg1, U2 arg2)
    {
        try
        {
            if (mCallback is DelegateCallback<T1, T2, T3, U1, U2> callback)
            {
                callback(mArg1, mArg2, mArg3, arg1, arg2);
            }
            else
            {
                Mismatch(typeof(T1), typeof(T2), typeof(T3), typeof(U1), typeof(U2));
            }
        }
        finally
        {
            Release();
        }
    }

    public override void Invoke<U1, U2, U3>(U1 arg1, U2 arg2, U3 arg3)
    {
        try
        {
            if (mCallback is DelegateCallback<T1, T2, T3, U1, U2, U3> callback)
            {
                callback(mArg1, mArg2, mArg3, arg1, arg2, arg3);
            }
            else
            {
                Mismatch(typeof(T1), typeof(T2), typeof(T3), typeof(U1), typeof(U2), typeof(U3));
            }
        }
        finally
        {
            Release();
        }
    }

    protected override void Release()
    {
        mCallback = null;
        mArg1 = default!;
        mArg2 = default!;
        mArg3 = default!;
        Pool(pool, this);
    }
}
