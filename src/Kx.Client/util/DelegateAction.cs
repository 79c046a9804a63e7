/*
 * Keeps a callback with zero to three arguments, to be called later with up to three more. Get
 * takes an object from the pool of its closed type and fills it. Invoke copies the stored
 * arguments, has TakeCallback check the callback's shape and release the object, and only then
 * runs the callback. An object therefore serves one Invoke: afterwards it may already carry
 * another call, so its holder must drop the reference.
 */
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

    /// <summary>
    /// TakeCallback casts to the DelegateCallback type itself, so a System.Action with the same
    /// empty parameter list counts as a mismatch: it is logged and not called.
    /// </summary>
    public override void Invoke() =>
        TakeCallback<DelegateCallback>()?.Invoke();

    public override void Invoke<U1>(U1 arg1) =>
        TakeCallback<DelegateCallback<U1>>()?.Invoke(arg1);

    public override void Invoke<U1, U2>(U1 arg1, U2 arg2) =>
        TakeCallback<DelegateCallback<U1, U2>>()?.Invoke(arg1, arg2);

    public override void Invoke<U1, U2, U3>(U1 arg1, U2 arg2, U3 arg3) =>
        TakeCallback<DelegateCallback<U1, U2, U3>>()?.Invoke(arg1, arg2, arg3);

    /// <summary>
    /// TakeCallback runs this before the callback itself, so the callback may call Get and receive
    /// this very object.
    /// </summary>
    protected override void Release()
    {
        mCallback = null;
        Pool(pool, this);
    }
}

/// <summary>
/// Stored arguments come first in the callback's parameter list and those given to Invoke follow:
/// Get(cb, 5) and then Invoke("a") needs a callback taking int and string, and runs cb(5, "a").
/// </summary>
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
        // Copied first because TakeCallback resets mArg1 through Release; reading the field in the
        // call itself would pass the default value.
        var stored = mArg1;
        TakeCallback<DelegateCallback<T1>>()?.Invoke(stored);
    }

    /// <summary>
    /// The parameters are contravariant, so a stored callback taking object accepts U1 as string.
    /// Variance covers reference types only: one taking long does not match U1 as int.
    /// </summary>
    public override void Invoke<U1>(U1 arg1)
    {
        var stored = mArg1;
        TakeCallback<DelegateCallback<T1, U1>>()?.Invoke(stored, arg1);
    }

    public override void Invoke<U1, U2>(U1 arg1, U2 arg2)
    {
        var stored = mArg1;
        TakeCallback<DelegateCallback<T1, U1, U2>>()?.Invoke(stored, arg1, arg2);
    }

    public override void Invoke<U1, U2, U3>(U1 arg1, U2 arg2, U3 arg3)
    {
        var stored = mArg1;
        TakeCallback<DelegateCallback<T1, U1, U2, U3>>()?.Invoke(stored, arg1, arg2, arg3);
    }

    protected override void Release()
    {
        // Cleared before queuing: once pooled, the object may be taken and filled by another
        // thread, and a later reset would wipe the new values. It also keeps idle objects from
        // holding the callback's target and argument in memory.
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
        // The tuple keeps both values past the reset of the two fields in Release.
        var stored = (mArg1, mArg2);
        TakeCallback<DelegateCallback<T1, T2>>()?.Invoke(stored.Item1, stored.Item2);
    }

    public override void Invoke<U1>(U1 arg1)
    {
        var stored = (mArg1, mArg2);
        TakeCallback<DelegateCallback<T1, T2, U1>>()?.Invoke(stored.Item1, stored.Item2, arg1);
    }

    public override void Invoke<U1, U2>(U1 arg1, U2 arg2)
    {
        var stored = (mArg1, mArg2);
        TakeCallback<DelegateCallback<T1, T2, U1, U2>>()?.Invoke(stored.Item1, stored.Item2, arg1, arg2);
    }

    public override void Invoke<U1, U2, U3>(U1 arg1, U2 arg2, U3 arg3)
    {
        var stored = (mArg1, mArg2);
        TakeCallback<DelegateCallback<T1, T2, U1, U2, U3>>()?.Invoke(stored.Item1, stored.Item2, arg1, arg2, arg3);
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
        var stored = (mArg1, mArg2, mArg3);
        TakeCallback<DelegateCallback<T1, T2, T3>>()?.Invoke(stored.Item1, stored.Item2, stored.Item3);
    }

    public override void Invoke<U1>(U1 arg1)
    {
        var stored = (mArg1, mArg2, mArg3);
        TakeCallback<DelegateCallback<T1, T2, T3, U1>>()?.Invoke(stored.Item1, stored.Item2, stored.Item3, arg1);
    }

    public override void Invoke<U1, U2>(U1 arg1, U2 arg2)
    {
        var stored = (mArg1, mArg2, mArg3);
        TakeCallback<DelegateCallback<T1, T2, T3, U1, U2>>()?.Invoke(stored.Item1, stored.Item2, stored.Item3, arg1, arg2);
    }

    /// <summary>
    /// Three stored and three given arguments make six, the longest DelegateCallback shape; storing
    /// or passing a fourth needs a longer delegate type first.
    /// </summary>
    public override void Invoke<U1, U2, U3>(U1 arg1, U2 arg2, U3 arg3)
    {
        var stored = (mArg1, mArg2, mArg3);
        TakeCallback<DelegateCallback<T1, T2, T3, U1, U2, U3>>()?.Invoke(stored.Item1, stored.Item2, stored.Item3, arg1, arg2, arg3);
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
