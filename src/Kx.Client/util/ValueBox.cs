/*
 * Keeps one queue of free cells per value type, because the static Pool belongs to each
 * constructed ValueBox type; Take reuses a cell or creates one, and Return clears it and queues it
 * again.
 */
namespace Kx.DataStruct;

internal interface IValueBox
{
    object? ToObject();
}

/// <summary>
/// Lets a holder give a cell back without knowing its type argument.
/// </summary>
internal interface IValueBoxPool
{
    void Return(IValueBox box);
}

/// <summary>The typed cell a <see cref="ValueObject"/> keeps its value in, pooled per value type.</summary>
internal sealed class ValueBox<T> : IValueBox
{
    public static readonly BoxPool Pool = new();

    public T mValue = default!;

    public static ValueBox<T> Take(T value)
    {
        var box = Pool.Take();
        box.mValue = value;
        return box;
    }

    public object? ToObject() => mValue;

    internal sealed class BoxPool : IValueBoxPool
    {
        private readonly Queue<ValueBox<T>> mFree = new();

        public ValueBox<T> Take()
        {
            lock (mFree)
            {
                if (mFree.TryDequeue(out var box))
                {
                    return box;
                }
            }

            return new ValueBox<T>();
        }

        public void Return(IValueBox box)
        {
            var typed = (ValueBox<T>)box;
            // Clears the value before queuing, so an idle cell keeps no references alive.
            typed.mValue = default!;
            lock (mFree)
            {
                mFree.Enqueue(typed);
            }
        }
    }
}
