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
    private bool mDisposed;

    // Lets the main thread poll for packets every frame without contending for the lock.
    private volatile int mCount;

    public MessageQueue(int capacity) => mList = new List<byte[]>(capacity);

    public void Add(byte[] bytes)
    {
        lock (mLock)
        {
            mList.Add(bytes);
            mCount = mList.Count;
        }
    }

    // The receive thread's batch form; scripts add one array at a time.
    [LuaHidden]
    public void AddAll(ReadOnlySpan<byte[]> arrays)
    {
        if (arrays.IsEmpty)
        {
            return;
        }

        lock (mLock)
        {
            mList.AddRange(arrays);
            mCount = mList.Count;
        }
    }

    public void MoveTo(List<byte[]> list)
    {
        lock (mLock)
        {
            list.AddRange(mList);
            mList.Clear();
            mCount = 0;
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
            mCount = 0;
        }
    }
}
