namespace Kx.DataStruct;

/// <summary>
/// A pooled one-shot call: the stored arguments come first, the ones given to <c>Invoke</c> after.
/// The object goes back to its pool once invoked; do not touch it afterwards.
/// </summary>
public interface IDelegateAction
{
    void Invoke();

    void Invoke<U1>(U1 arg1);

    void Invoke<U1, U2>(U1 arg1, U2 arg2);

    void Invoke<U1, U2, U3>(U1 arg1, U2 arg2, U3 arg3);
}
