using System.Runtime.InteropServices;
using Kx.Lua;

namespace Kx.DataStruct;

/// <summary>
/// The process-wide pool of stream buffers and byte arrays, keyed by exact size. The network
/// threads and the main thread share it, so every table operation is locked.
/// </summary>
[LuaCallable]
public static class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;

    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = [];
    // Arrays go out last in, first out: the one recycled most recently is still in the cache,
    // which for a stream of small packets costs less than the copy itself.
    private static readonly Dictionary<int, Stack<PooledArray>> bufferPool = [];
    private static int streamCount;
    private static int bufferCount;

    public static int StreamCount => Volatile.Read(ref streamCount);

    public static int BufferCount => Volatile.Read(ref bufferCount);

    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        CheckSize(expectedSize);
        lock (streamPool)
        {
            if (!streamPool.TryGetValue(expectedSize, out var queue))
            {
                queue = new Queue<StreamBuffer>();
                streamPool.Add(expectedSize, queue);
            }

            if (queue.TryDequeue(out var stream))
            {
                Interlocked.Decrement(ref streamCount);
                stream.SetOperate(canWrite, canRead);
                return stream;
            }
        }

        return new StreamBuffer(expectedSize, canWrite, canRead);
    }

    public static void RecycleStream(StreamBuffer? stream)
    {
        if (stream == null || stream.IsDisposed || stream.size == 0)
        {
            return;
        }

        lock (streamPool)
        {
            stream.ClearBuffer();
            stream.ResetStream();
            Interlocked.Increment(ref streamCount);
            if (!streamPool.TryGetValue(stream.size, out var queue))
            {
                queue = new Queue<StreamBuffer>();
                streamPool.Add(stream.size, queue);
            }

            queue.Enqueue(stream);
        }
    }

    public static byte[] GetBuffer(int expectedSize)
    {
        CheckSize(expectedSize);
        var pooled = default(PooledArray);
        lock (bufferPool)
        {
            if (bufferPool.TryGetValue(expectedSize, out var stack) && stack.TryPop(out pooled))
            {
                Interlocked.Decrement(ref bufferCount);
            }
        }

        if (pooled.Array == null)
        {
            return new byte[expectedSize];
        }

        if (pooled.Unzeroed)
        {
            Array.Clear(pooled.Array);
        }

        return pooled.Array;
    }

    /// <summary>
    /// Zeroes the array and keeps it for the next caller asking for that length. The caller must
    /// not touch the array afterwards; recycling the same array twice is not detected.
    /// </summary>
    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer == null || buffer.Length == 0 || Volatile.Read(ref bufferCount) > BUFFER_POOL_SIZE)
        {
            return;
        }

        // The array is still the caller's alone until it is queued, so it is zeroed before the
        // lock is taken; the network threads then hold the lock only for the stack work.
        Array.Clear(buffer);
        lock (bufferPool)
        {
            Interlocked.Increment(ref bufferCount);
            BufferStack(buffer.Length).Push(new PooledArray(buffer, false));
        }
    }

    /// <summary>
    /// <see cref="RecycleBuffer"/> for every array of <paramref name="buffers"/>, taking the lock
    /// once for the whole batch, then empties the list.
    /// </summary>
    // The network threads' batch form; scripts take and return one array at a time.
    [LuaHidden]
    public static void RecycleBuffers(List<byte[]> buffers)
    {
        var count = 0;
        var room = BUFFER_POOL_SIZE + 1 - Volatile.Read(ref bufferCount);
        foreach (var buffer in buffers)
        {
            if (buffer != null && buffer.Length > 0 && count < room)
            {
                Array.Clear(buffer);
                count++;
            }
        }

        if (count > 0)
        {
            lock (bufferPool)
            {
                Stack<PooledArray>? stack = null;
                var stackLength = 0;
                var kept = 0;

                // The arrays kept are the first non-empty ones; the lock is not held over the
                // rest of a long batch.
                foreach (var buffer in buffers)
                {
                    if (kept == count)
                    {
                        break;
                    }

                    if (buffer == null || buffer.Length == 0)
                    {
                        continue;
                    }

                    if (stack == null || buffer.Length != stackLength)
                    {
                        stackLength = buffer.Length;
                        stack = BufferStack(stackLength);
                    }

                    stack.Push(new PooledArray(buffer, false));
                    kept++;
                }

                Interlocked.Add(ref bufferCount, kept);
            }
        }

        buffers.Clear();
    }

    /// <summary>
    /// <see cref="RecycleBuffers"/> for delivered packets whose lengths are known, which the
    /// receive thread takes back and overwrites: the arrays are neither read nor zeroed here
    /// (<see cref="GetBuffer(int)"/> zeroes one before handing it to anyone else). Arrays the
    /// full pool turns away go to <paramref name="spares"/>. Empties both lists.
    /// </summary>
    // Touching each array here (its length, the zeroing) moved its cache lines to this thread
    // and back to the receive thread, which was most of what a small packet cost.
    [LuaHidden]
    public static void RecycleDelivered(List<byte[]> buffers, List<int> lengths, SpareArrays? spares)
    {
        if (lengths.Count != buffers.Count)
        {
            throw new ArgumentException("one length per array is needed", nameof(lengths));
        }

        var count = Math.Clamp(BUFFER_POOL_SIZE + 1 - Volatile.Read(ref bufferCount), 0, buffers.Count);
        if (count > 0)
        {
            var arrays = CollectionsMarshal.AsSpan(buffers);
            var sizes = CollectionsMarshal.AsSpan(lengths);
            lock (bufferPool)
            {
                Stack<PooledArray>? stack = null;
                var stackLength = 0;
                for (var i = 0; i < count; i++)
                {
                    if (stack == null || sizes[i] != stackLength)
                    {
                        stackLength = sizes[i];
                        stack = BufferStack(stackLength);
                    }

                    stack.Push(new PooledArray(arrays[i], true));
                }

                Interlocked.Add(ref bufferCount, count);
            }
        }

        if (spares != null && count < buffers.Count)
        {
            spares.Keep(CollectionsMarshal.AsSpan(buffers)[count..], CollectionsMarshal.AsSpan(lengths)[count..]);
        }

        buffers.Clear();
        lengths.Clear();
    }

    /// <summary>
    /// <see cref="GetBuffer(int)"/> for each of <paramref name="lengths"/>, into the same slot of
    /// <paramref name="into"/>, taking the lock once for the whole batch: the receive thread
    /// frames a read's packets together, and a lock per packet cost more than the copy. Lengths
    /// the pool has no array for take one from <paramref name="spares"/>, when given, before a
    /// new one is made. The caller overwrites every byte, so arrays come as their last user left
    /// them (delivered packets are recycled unzeroed).
    /// </summary>
    // The receive thread's batch form; scripts take and return one array at a time.
    [LuaHidden]
    public static void GetBuffers(ReadOnlySpan<int> lengths, Span<byte[]> into, SpareArrays? spares = null)
    {
        if (into.Length < lengths.Length)
        {
            throw new ArgumentException("one slot per length is needed", nameof(into));
        }

        foreach (var length in lengths)
        {
            CheckSize(length);
        }

        // Only references move under the lock: storing into a span checks no element type, so
        // the arrays themselves, last written on another thread, are not touched while it is held.
        var taken = 0;
        lock (bufferPool)
        {
            Stack<PooledArray>? stack = null;
            var stackLength = 0;
            for (var i = 0; i < lengths.Length; i++)
            {
                var length = lengths[i];
                if (length != stackLength)
                {
                    stackLength = length;
                    bufferPool.TryGetValue(length, out stack);
                }

                if (stack != null && stack.TryPop(out var pooled))
                {
                    into[i] = pooled.Array;
                    taken++;
                }
                else
                {
                    into[i] = null!;
                }
            }
        }

        Interlocked.Add(ref bufferCount, -taken);
        if (taken < lengths.Length)
        {
            spares?.Fill(lengths, into);
            for (var i = 0; i < lengths.Length; i++)
            {
                into[i] ??= new byte[lengths[i]];
            }
        }
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer) => GetBuffer(streamBuffer, 0, streamBuffer.size);

    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        var bytes = GetBuffer(length);
        streamBuffer.CopyTo(bytes, start, 0, length);
        return bytes;
    }

    public static byte[]? DeepCopy(byte[]? bytes)
    {
        if (bytes == null)
        {
            return null;
        }

        if (bytes.Length == 0)
        {
            // A fresh array, never a shared or pooled one: callers may keep it as their own.
            return new byte[bytes.Length];
        }

        var copy = GetBuffer(bytes.Length);
        Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length);
        return copy;
    }

    /// <summary>Drops every pooled buffer and array; tests start from an empty pool with it.</summary>
    internal static void Clear()
    {
        lock (streamPool)
        {
            streamPool.Clear();
            Volatile.Write(ref streamCount, 0);
        }

        lock (bufferPool)
        {
            bufferPool.Clear();
            Volatile.Write(ref bufferCount, 0);
        }
    }

    private static Stack<PooledArray> BufferStack(int length)
    {
        if (!bufferPool.TryGetValue(length, out var stack))
        {
            stack = new Stack<PooledArray>();
            bufferPool.Add(length, stack);
        }

        return stack;
    }

    private static void CheckSize(int expectedSize)
    {
        if (expectedSize <= 0)
        {
            throw new ArgumentException("expectedSize must > 0!");
        }
    }

    /// <summary>An idle array, and whether it still holds what its last user left in it.</summary>
    private readonly record struct PooledArray(byte[] Array, bool Unzeroed);
}
