using Kx.DataStruct;

namespace Kx.Net;

/// <summary>
/// A locked list of byte arrays. Disposal hands what is still queued back to the buffer pool;
/// the queue keeps working afterwards, because a connection reuses its queues when it reconnects.
/// </summary>
public sealed class MessageQueue : IMessageQueue, IDisposable
{
    private readonly object mLock = new();
    private readonly List<byte[]> mList;
    private bool mDisposed;

    public MessageQueue(int capacity) => mList = new List<byte[]>(capacity);

    public void Add(byte[] bytes)
    {
        lock (mLock)
        {
            mList.Add(bytes);
        }
    }

    public void MoveTo(List<byte[]> list)
    {
        lock (mLock)
        {
            list.AddRange(mList);
            mList.Clear();
        }
    }

    public bool Empty()
    {
        lock (mLock)
        {
            return mList.Count == 0;
        }
    }

    public void Dispose()
    {
        lock (mLock)
        {
            if (mDisposed)
            {
                return;
            }

            mDisposed = true;
            foreach (var bytes in mList)
            {
                StreamBufferPool.RecycleBuffer(bytes);
            }

            mList.Clear();
        }
    }
}
