namespace Kx;

/// <summary>Fires a one-shot callback: the slot is emptied before the call, so a callback may set the next one.</summary>
internal static class OneShot
{
    public static void Fire(ref Action? callback)
    {
        var call = callback;
        callback = null;
        call?.Invoke();
    }

    public static void Fire<T1, T2, T3>(ref Action<T1, T2, T3>? callback, T1 a, T2 b, T3 c)
    {
        var call = callback;
        callback = null;
        call?.Invoke(a, b, c);
    }
}
