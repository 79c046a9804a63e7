/*
 * Wraps one array allocated at construction, which block copies and the stream views all work on
 * directly. The reader and writer sit on the same memory stream, so they share one position: after
 * writing, move it back with ResetStream or SetPosition before reading what was written. Block
 * copies take explicit offsets and leave that position alone. StreamBufferPool reuses instances by
 * size, setting the access flags anew through SetOperate, until Dispose drops the array for good.
 */
using Kx.Lua;

namespace Kx.DataStruct;

/// <summary>
/// A fixed-size byte array with stream, reader and writer views made on first use, so a pooled
/// buffer that is only block-copied never pays for them.
/// </summary>
[LuaCallable]
public class StreamBuffer : IDisposable
{
    private byte[]? mBuffer;
    private MemoryStream? mMemStream;
    private BinaryReader? mBinaryReader;
    private BinaryWriter? mBinaryWriter;

    public bool canWrite;
    public bool canRead;

    [LuaCallable]
    public StreamBuffer(int bufferSize, bool canWrite, bool canRead)
    {
        if (bufferSize <= 0)
        {
            throw new ArgumentException("expectedSize must > 0!");
        }

        mBuffer = new byte[bufferSize];
        SetOperate(canWrite, canRead);
    }

    /// <summary>
    /// Falls to 0 after Dispose, which RecycleStream also tests before pooling a buffer.
    /// </summary>
    public int size => mBuffer?.Length ?? 0;

    /// <summary>True once <see cref="Dispose"/> has dropped the storage.</summary>
    public bool IsDisposed => mBuffer == null;

    public MemoryStream memStream
    {
        get
        {
            if (mMemStream == null)
            {
                if (!canWrite && !canRead)
                {
                    throw new InvalidOperationException("The stream buffer can not read and can not write!");
                }

                var buffer = Storage;
                // The stream covers the whole array and cannot grow, so writing past size throws
                // instead of reallocating away from mBuffer.
                mMemStream = new MemoryStream(buffer, 0, buffer.Length, true, true);
            }

            return mMemStream;
        }
    }

    public BinaryReader binaryReader
    {
        get
        {
            // Tested on each access, not just the first, because a pooled buffer keeps its reader
            // while SetOperate changes the flags.
            if (!canRead)
            {
                throw new InvalidOperationException("The stream buffer can not read!");
            }

            return mBinaryReader ??= new BinaryReader(memStream);
        }
    }

    public BinaryWriter binaryWriter
    {
        get
        {
            if (!canWrite)
            {
                throw new InvalidOperationException("The stream buffer can not write!");
            }

            return mBinaryWriter ??= new BinaryWriter(memStream);
        }
    }

    private byte[] Storage => mBuffer ?? throw new ObjectDisposedException(nameof(StreamBuffer));

    public void SetOperate(bool canWrite, bool canRead)
    {
        this.canWrite = canWrite;
        this.canRead = canRead;
        if (!canWrite && size <= 0)
        {
            throw new InvalidOperationException("bufferSize must > 0 when can not write");
        }
    }

    public byte[] GetBuffer() => Storage;

    /// <summary>
    /// The source may be this buffer's own array, since BlockCopy handles overlap: with 10 bytes
    /// received and 6 consumed, DoReceive moves bytes 6-9 to 0-3.
    /// </summary>
    public void CopyFrom(byte[] src, int srcOffset, int dstOffest, int length) =>
        Buffer.BlockCopy(src, srcOffset, Storage, dstOffest, length);

    public void CopyTo(byte[] dst, int srcOffset, int dstOffest, int length) =>
        Buffer.BlockCopy(Storage, srcOffset, dst, dstOffest, length);

    public long Position() => memStream.Position;

    public void SetPosition(long offset) => memStream.Position = offset;

    public void ResetStream() => memStream.Seek(0, SeekOrigin.Begin);

    public byte[] ToArray() => StreamBufferPool.GetBuffer(this);

    /// <summary>
    /// Returns a copy in an array of exactly that length, taken from the pool when one is idle; a
    /// length of 0 or less throws.
    /// </summary>
    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    public void ClearBuffer() => Array.Clear(Storage);

    public virtual void Dispose()
    {
        // Cleared first, so Storage throws from here on; a second call finds only nulls and does
        // nothing.
        mBuffer = null;
        mBinaryReader?.Close();
        mBinaryWriter?.Close();
        mMemStream?.Close();
        mBinaryReader = null;
        mBinaryWriter = null;
        mMemStream = null;
        GC.SuppressFinalize(this);
    }
}
