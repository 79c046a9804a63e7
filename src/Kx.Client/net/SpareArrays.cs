namespace Kx.DataStruct;

/// <summary>
/// Byte arrays the buffer pool turned away because it was full, kept by their owner for its
/// own next arrays of the same lengths instead of being left to the collector. A connection
/// whose packets in flight outnumber the pool would otherwise allocate one array per packet
/// beyond it, for as long as the main thread stays behind. Kept arrays are not zeroed: their
/// taker overwrites them. Thread-safe; the total kept is bounded by a byte budget.
/// </summary>
public sealed class SpareArrays(long byteBudget)
{
    private readonly object mLock = new();
    private readonly Dictionary<int, Stack<Kept>> mArrays = [];
    private long mBytes;

    /// <summary>Bytes held in kept arrays.</summary>
    public long Bytes => Interlocked.Read(ref mBytes);

    /// <summary>
    /// Keeps <paramref name="arrays"/>, whose lengths <paramref name="lengths"/> gives, while the
    /// budget lasts; the rest are left to the collector.
    /// </summary>
    public void Keep(ReadOnlySpan<byte[]> arrays, ReadOnlySpan<int> lengths)
    {
        lock (mLock)
        {
            Stack<Kept>? stack = null;
            var stackLength = 0;
            for (var i = 0; i < arrays.Length && mBytes + lengths[i] <= byteBudget; i++)
            {
                if (stack == null || lengths[i] != stackLength)
                {
                    stackLength = lengths[i];
                    if (!mArrays.TryGetValue(stackLength, out stack))
                    {
                        stack = new Stack<Kept>();
                        mArrays.Add(stackLength, stack);
                    }
                }

                stack.Push(new Kept(arrays[i]));
                mBytes += stackLength;
            }
        }
    }

    /// <summary>
    /// Fills the empty slots of <paramref name="into"/> with kept arrays of the lengths in the
    /// same slots of <paramref name="lengths"/>, as far as there are any; the rest stay empty.
    /// </summary>
    public void Fill(ReadOnlySpan<int> lengths, Span<byte[]> into)
    {
        if (Interlocked.Read(ref mBytes) == 0)
        {
            return;
        }

        lock (mLock)
        {
            Stack<Kept>? stack = null;
            var stackLength = 0;
            for (var i = 0; i < lengths.Length && mBytes > 0; i++)
            {
                if (into[i] != null)
                {
                    continue;
                }

                if (lengths[i] != stackLength)
                {
                    stackLength = lengths[i];
                    mArrays.TryGetValue(stackLength, out stack);
                }

                if (stack != null && stack.TryPop(out var kept))
                {
                    into[i] = kept.Array;
                    mBytes -= stackLength;
                }
            }
        }
    }

    /// <summary>Drops every kept array.</summary>
    public void Clear()
    {
        lock (mLock)
        {
            mArrays.Clear();
            mBytes = 0;
        }
    }

    /// <summary>
    /// A kept array as a stack entry: a stack of arrays checks each array's type as it is
    /// stored, reading the array, which the thread handing it over does not otherwise touch.
    /// </summary>
    private readonly record struct Kept(byte[] Array);
}
