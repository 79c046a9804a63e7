/*
 * Covers StreamBuffer on its own and where it meets StreamBufferPool: refused sizes, read and
 * write flags, the shared position, block copies, disposal and DeepCopy. Nothing here asserts the
 * pool's counts, so the class needs no place in the pool collection.
 */
using Kx.DataStruct;

namespace Kx.Tests.Net;

public class StreamBufferTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Non_positive_sizes_are_refused(int size)
    {
        // Only the message is fixed, so ThrowsAny accepts whatever exception type carries it.
        Assert.Equal("expectedSize must > 0!", Assert.ThrowsAny<Exception>(() => new StreamBuffer(size, true, true)).Message);
        Assert.Equal("expectedSize must > 0!", Assert.ThrowsAny<Exception>(() => StreamBufferPool.GetStream(size, true, true)).Message);
        Assert.Equal("expectedSize must > 0!", Assert.ThrowsAny<Exception>(() => StreamBufferPool.GetBuffer(size)).Message);
    }

    [Fact]
    public void Views_follow_the_read_and_write_flags()
    {
        using var neither = new StreamBuffer(8, false, false);
        Assert.Equal("The stream buffer can not read and can not write!", Assert.Throws<InvalidOperationException>(neither.ResetStream).Message);
        // A buffer with neither flag cannot be reset, and recycling it fails with the same
        // exception type.
        Assert.Throws<InvalidOperationException>(() => StreamBufferPool.RecycleStream(neither));

        using var readOnly = new StreamBuffer(8, false, true);
        Assert.Equal("The stream buffer can not write!", Assert.Throws<InvalidOperationException>(() => readOnly.binaryWriter).Message);

        using var writeOnly = new StreamBuffer(8, true, false);
        Assert.Equal("The stream buffer can not read!", Assert.Throws<InvalidOperationException>(() => writeOnly.binaryReader).Message);
    }

    [Fact]
    public void Writer_and_reader_share_the_array_and_copies_are_block_copies()
    {
        using var buffer = new StreamBuffer(12, true, true);
        buffer.binaryWriter.Write(0x01020304);
        buffer.binaryWriter.Write((short)-2);
        Assert.Equal(6, buffer.Position());
        // Values are stored little-endian: the int gives 4, 3, 2, 1 and the short -2 gives 0xFE,
        // 0xFF, six bytes in all.
        Assert.Equal(new byte[] { 4, 3, 2, 1, 0xFE, 0xFF }, buffer.GetBuffer()[..6]);

        // Reader and writer share one position, so moving it back to 4 makes the reader start at
        // the short.
        buffer.SetPosition(4);
        Assert.Equal(-2, buffer.binaryReader.ReadInt16());

        // Copies two bytes from source index 1 to buffer index 10, so 8 and 7 fill the last two
        // places. The range from index 9 then starts with an untouched zero.
        buffer.CopyFrom([9, 8, 7], 1, 10, 2);
        var range = buffer.ToArray(9, 3);
        Assert.Equal(new byte[] { 0, 8, 7 }, range);
        var outside = new byte[4];
        // The arguments are the source index 10, the destination index 2 and the count 2.
        buffer.CopyTo(outside, 10, 2, 2);
        Assert.Equal(new byte[] { 0, 0, 8, 7 }, outside);
        // Four bytes from index 10 would end at 14, beyond the 12-byte array.
        Assert.Throws<ArgumentException>(() => buffer.CopyFrom(new byte[4], 0, 10, 4));

        buffer.ClearBuffer();
        Assert.All(buffer.GetBuffer(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_disposed_buffer_has_no_storage_and_is_not_pooled()
    {
        var buffer = new StreamBuffer(8, true, true);
        // Asks for the writer first, so that disposal is tested on a buffer whose view has been in
        // use.
        _ = buffer.binaryWriter;
        buffer.Dispose();
        Assert.Equal(0, buffer.size);
        Assert.Throws<ObjectDisposedException>(buffer.GetBuffer);
        // Recycling a disposed buffer or null must return quietly.
        StreamBufferPool.RecycleStream(buffer);
        StreamBufferPool.RecycleStream(null);
    }

    [Fact]
    public void DeepCopy_copies_into_a_pooled_array_and_gives_a_fresh_empty_array()
    {
        Assert.Null(StreamBufferPool.DeepCopy(null));
        var empty = Array.Empty<byte>();
        var emptyCopy = StreamBufferPool.DeepCopy(empty);
        Assert.NotNull(emptyCopy);
        Assert.Empty(emptyCopy);
        // An empty source still gets an array of its own, not the shared Array.Empty instance.
        Assert.NotSame(empty, emptyCopy);

        byte[] source = [1, 2, 3];
        var copy = StreamBufferPool.DeepCopy(source);
        Assert.Equal(source, copy);
        Assert.NotSame(source, copy);
    }
}
