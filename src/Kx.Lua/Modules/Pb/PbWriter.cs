/*
 * Builds wire-format output in one array that grows as needed and is kept across Reset. Each write
 * first makes room through Ensure and then advances Length, which marks the end of valid data. A
 * nested value is written between BeginLength and EndLength; inner pairs must be closed before
 * outer ones, because closing may shift the bytes after the inner start.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// A growable byte buffer with the wire format's primitives. Nested messages are written in
/// place: a one-byte length is reserved and the body moved up only when its length needs more.
/// </summary>
internal sealed class PbWriter
{
    private byte[] mBuffer = new byte[256];

    public int Length { get; set; }

    /// <summary>
    /// A view into the current array, so use it before the next write or Reset.
    /// </summary>
    public ReadOnlySpan<byte> Written => mBuffer.AsSpan(0, Length);

    public void Reset() => Length = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int extra)
    {
        if (Length + extra > mBuffer.Length)
        {
            Grow(extra);
        }
    }

    private void Grow(int extra)
    {
        // Doubling keeps repeated small writes cheap; the second operand covers a single write
        // larger than that.
        var size = Math.Max(mBuffer.Length * 2, Length + extra);
        Array.Resize(ref mBuffer, size);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Varint(ulong v)
    {
        // A 64-bit value takes at most ten groups of seven bits. The array is read into a local
        // only afterwards, since growing replaces it.
        Ensure(10);
        var b = mBuffer;
        var n = Length;
        while (v >= 0x80)
        {
            b[n++] = (byte)(v | 0x80);
            v >>= 7;
        }

        b[n++] = (byte)v;
        Length = n;
    }

    public void Tag(int number, int wire) => Varint((uint)((number << 3) | wire));

    public void Fixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(mBuffer.AsSpan(Length), v);
        Length += 4;
    }

    public void Fixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(mBuffer.AsSpan(Length), v);
        Length += 8;
    }

    public void Raw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(mBuffer.AsSpan(Length));
        Length += bytes.Length;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Varint((uint)bytes.Length);
        Raw(bytes);
    }

    /// <summary>Reserves the length of a nested value; pass the result to <see cref="EndLength"/>.</summary>
    public int BeginLength()
    {
        Ensure(1);
        Length++;
        return Length;
    }

    public void EndLength(int start)
    {
        // A body of 300 bytes needs a two-byte length: it moves up by one, and AC 02 goes in
        // front.
        var length = Length - start;
        if (length < 0x80)
        {
            mBuffer[start - 1] = (byte)length;
            return;
        }

        var size = VarintSize((uint)length);
        Ensure(size - 1);
        Buffer.BlockCopy(mBuffer, start, mBuffer, start + size - 1, length);
        var n = start - 1;
        var v = (uint)length;
        while (v >= 0x80)
        {
            mBuffer[n++] = (byte)(v | 0x80);
            v >>= 7;
        }

        mBuffer[n] = (byte)v;
        Length += size - 1;
    }

    public static int VarintSize(ulong v)
    {
        var n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }

        return n;
    }
}
