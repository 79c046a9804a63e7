using Kx.DataStruct;
using Kx.Lua;

namespace Kx.Net;

/// <summary>
/// A locked list of byte arrays. Disposal hands what is still queued back to the buffer pool;
/// the queue keeps working afterwards, because a connection reuses its queues when it reconnects.
/// </summary>
[LuaCallable]
public sealed class MessageQueue : IMessageQueue, IDisposable
{
    private readonly object mLock = new();
    private readonly List<byte[]> mList;

    // The length of each queued array, noted by the producer, so the consumer can recycle the
    // arrays without reading them.
    private readonly List<int> mLengths;
    private bool mDisposed;

    // Lets the main thread poll for packets every frame without contending for the lock.
    private volatile int mCount;

    // Bytes in the queued arrays, and whether a producer waits for them to be taken.
    private long mBytes;
    private bool mProducerWaiting;

    public MessageQueue(int capacity)
    {
        mList = new List<byte[]>(capacity);
        mLengths = new List<int>(capacity);
    }

    public void Add(byte[] bytes)
    {
        lock (mLock)
        {
            mList.Add(bytes);
            mLengths.Add(bytes.Length);
            mCount = mList.Count;
            Volatile.Write(ref mBytes, mBytes + bytes.Length);
        }
    }

    // The receive thread's batch form; scripts add one array at a time.
    [LuaHidden]
    public void AddAll(ReadOnlySpan<byte[]> arrays, ReadOnlySpan<int> lengths)
    {
        if (arrays.IsEmpty)
        {
            return;
        }

        if (lengths.Length != arrays.Length)
        {
            throw new ArgumentException("one length per array is needed", nameof(lengths));
        }

        long bytes = 0;
        foreach (var length in lengths)
        {
            bytes += length;
        }

        lock (mLock)
        {
            mList.AddRange(arrays);
            mLengths.AddRange(lengths);
            mCount = mList.Count;
            Volatile.Write(ref mBytes, mBytes + bytes);
        }
    }

    /// <summary>
    /// Waits until at most <paramref name="bytes"/> bytes are queued or the time-out passes;
    /// true when they are.
    /// </summary>
    [LuaHidden]
    public bool WaitUntilAtMost(long bytes, int millisecondsTimeout)
    {
        // The producer asks after every read; it takes the lock only when it may have to wait.
        if (Volatile.Read(ref mBytes) <= bytes)
        {
            return true;
        }

        lock (mLock)
        {
            if (mBytes > bytes)
            {
                mProducerWaiting = true;
                Monitor.Wait(mLock, millisecondsTimeout);
            }

            return mBytes <= bytes;
        }
    }

    public void MoveTo(List<byte[]> list)
    {
        lock (mLock)
        {
            list.AddRange(mList);
            Taken();
        }
    }

    /// <summary><see cref="MoveTo(List{byte[]})"/>, with the arrays' lengths into <paramref name="lengths"/>.</summary>
    [LuaHidden]
    public void MoveTo(List<byte[]> list, List<int> lengths)
    {
        lock (mLock)
        {
            list.AddRange(mList);
            lengths.AddRange(mLengths);
            Taken();
        }
    }

    public bool Empty() => mCount == 0;

    public void Dispose()
    {
        lock (mLock)
        {
            if (mDisposed)
            {
                return;
            }

            mDisposed = true;
            StreamBufferPool.RecycleBuffers(mList);
            Taken();
        }
    }

    // Under the lock: the queued arrays have been handed on.
    private void Taken()
    {
        mList.Clear();
        mLengths.Clear();
        mCount = 0;
        Volatile.Write(ref mBytes, 0);
        if (mProducerWaiting)
        {
            mProducerWaiting = false;
            Monitor.PulseAll(mLock);
        }
    }
}
