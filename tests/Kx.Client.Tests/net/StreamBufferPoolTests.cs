/*
 * Fixes the rules of StreamBufferPool: arrays are stored by exact length, the last one returned is
 * handed out first, a cap limits how many are kept, and GetBuffer zeroes what it hands out. The
 * batch calls used for packets, GetBuffers and RecycleDelivered, skip the zeroing and can pass
 * surplus arrays through a SpareArrays. Stream buffers are pooled with a count of their own. The
 * pool is static, so the constructor empties it for each test, and the collection keeps parallel
 * tests away from the counts.
 */
using Kx.DataStruct;

namespace Kx.Tests.Net;

[Collection(PoolCollection.Name)]
public class StreamBufferPoolTests
{
    public StreamBufferPoolTests() => StreamBufferPool.Clear();

    [Fact]
    public void A_recycled_array_comes_back_zeroed_for_its_exact_length_only()
    {
        var array = new byte[16];
        array.AsSpan().Fill(0xAB);
        StreamBufferPool.RecycleBuffer(array);
        Assert.Equal(1, StreamBufferPool.BufferCount);

        var other = StreamBufferPool.GetBuffer(15);
        Assert.NotSame(array, other);
        // A request for another length is a miss and leaves the 16-byte array where it is.
        Assert.Equal(1, StreamBufferPool.BufferCount);

        var again = StreamBufferPool.GetBuffer(16);
        Assert.Same(array, again);
        Assert.All(again, b => Assert.Equal(0, b));
        Assert.Equal(0, StreamBufferPool.BufferCount);
    }

    [Fact]
    public void A_batch_takes_pooled_arrays_of_each_length_in_order_and_new_ones_for_the_rest()
    {
        byte[] older = new byte[8], newer = new byte[8], twelve = new byte[12];
        StreamBufferPool.RecycleBuffers([older, twelve, newer]);
        var into = new byte[6][];
        // A sixth slot beyond the five requested lengths; it must still hold the empty array
        // afterwards.
        into[5] = Array.Empty<byte>();

        // The first two 8s get newer and then older, the first 12 gets twelve, and the remaining 8
        // and 12 find nothing pooled and get new arrays.
        StreamBufferPool.GetBuffers([8, 8, 12, 8, 12], into);

        Assert.Equal([8, 8, 12, 8, 12, 0], into.Select(a => a.Length));
        Assert.Same(newer, into[0]);
        Assert.Same(older, into[1]);
        Assert.Same(twelve, into[2]);
        Assert.Equal(5, into.Take(5).Distinct().Count());
        Assert.Equal(0, StreamBufferPool.BufferCount);
        // A zero length is refused, and so is a target with fewer slots than lengths.
        Assert.Throws<ArgumentException>(() => StreamBufferPool.GetBuffers([4, 0], into));
        Assert.Throws<ArgumentException>(() => StreamBufferPool.GetBuffers([4, 4], into.AsSpan(0, 1)));
    }

    [Fact]
    public void Arrays_beyond_the_cap_and_empty_arrays_are_left_to_the_collector()
    {
        StreamBufferPool.RecycleBuffer([]);
        StreamBufferPool.RecycleBuffer(null);
        Assert.Equal(0, StreamBufferPool.BufferCount);

        // The bound is inclusive, so one array more than BUFFER_POOL_SIZE is offered, and the pool
        // is full at 501. The cap counts all lengths together: the 1-byte array below is turned
        // away although none of its length is stored.
        for (var i = 0; i <= StreamBufferPool.BUFFER_POOL_SIZE; i++)
        {
            StreamBufferPool.RecycleBuffer(new byte[2]);
        }

        Assert.Equal(501, StreamBufferPool.BufferCount);
        var single = new byte[1];
        StreamBufferPool.RecycleBuffer(single);
        Assert.Equal(501, StreamBufferPool.BufferCount);
        Assert.NotSame(single, StreamBufferPool.GetBuffer(1));
    }

    [Fact]
    public void Delivered_arrays_go_back_as_they_are_to_the_framing_and_zeroed_to_anyone_else()
    {
        byte[] first = [1, 2, 3, 4], second = [5, 6, 7, 8];
        StreamBufferPool.RecycleDelivered([first, second], [4, 4], spares: null);
        Assert.Equal(2, StreamBufferPool.BufferCount);

        var into = new byte[1][];
        StreamBufferPool.GetBuffers([4], into);
        Assert.Same(second, into[0]);
        // GetBuffers leaves the old contents in place, so its caller must overwrite them;
        // GetBuffer below clears the same kind of array.
        Assert.Equal([5, 6, 7, 8], second);

        var taken = StreamBufferPool.GetBuffer(4);
        Assert.Same(first, taken);
        Assert.Equal(new byte[4], taken);
        Assert.Equal(0, StreamBufferPool.BufferCount);
        Assert.Throws<ArgumentException>(() => StreamBufferPool.RecycleDelivered([first], [], spares: null));
    }

    [Fact]
    public void Arrays_a_full_pool_turns_away_go_to_spares_within_their_budget_and_come_back_before_new_ones()
    {
        for (var i = 0; i <= StreamBufferPool.BUFFER_POOL_SIZE; i++)
        {
            StreamBufferPool.RecycleBuffer(new byte[2]);
        }

        // Two 8-byte arrays fit the budget of 20 and make 16; a third would make 24, so it is
        // dropped.
        var spares = new SpareArrays(byteBudget: 20);
        byte[][] surplus = [new byte[8], new byte[8], new byte[8]];
        StreamBufferPool.RecycleDelivered([.. surplus], [8, 8, 8], spares);
        Assert.Equal(501, StreamBufferPool.BufferCount);
        Assert.Equal(16, spares.Bytes);

        var into = new byte[4][];
        // The first two 8s come from the spares, newest first, the third is new, and the 2 comes
        // from the pool, which falls from 501 to 500.
        StreamBufferPool.GetBuffers([8, 8, 8, 2], into, spares);

        Assert.Same(surplus[1], into[0]);
        Assert.Same(surplus[0], into[1]);
        Assert.DoesNotContain(into, a => ReferenceEquals(a, surplus[2]));
        Assert.Equal([8, 2], into[2..].Select(a => a.Length));
        Assert.Equal(0, spares.Bytes);
        Assert.Equal(500, StreamBufferPool.BufferCount);
    }

    [Fact]
    public void A_recycled_stream_buffer_comes_back_cleared_rewound_and_with_new_flags()
    {
        var stream = StreamBufferPool.GetStream(32, true, true);
        // Moves the position and leaves non-zero bytes, so the checks for rewinding and clearing
        // have something to detect.
        stream.binaryWriter.Write(123456789L);
        StreamBufferPool.RecycleStream(stream);
        Assert.Equal(1, StreamBufferPool.StreamCount);

        Assert.NotSame(stream, StreamBufferPool.GetStream(31, true, true));
        var again = StreamBufferPool.GetStream(32, false, true);
        Assert.Same(stream, again);
        Assert.Equal(0, StreamBufferPool.StreamCount);
        Assert.Equal(0, again.Position());
        Assert.All(again.GetBuffer(), b => Assert.Equal(0, b));
        Assert.False(again.canWrite);
        Assert.Throws<InvalidOperationException>(() => again.binaryWriter);
    }

    [Fact]
    public async Task Threads_sharing_the_pool_lose_no_array()
    {
        const int perThread = 20_000;
        var workers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                var bytes = StreamBufferPool.GetBuffer(24);
                bytes[0] = 1;
                StreamBufferPool.RecycleBuffer(bytes);
            }
        })).ToArray();
        await Task.WhenAll(workers);

        var count = StreamBufferPool.BufferCount;
        // A worker holds one array at a time, so four workers never need more than four, and at
        // least one is back at the end.
        Assert.InRange(count, 1, 4);
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(0, StreamBufferPool.GetBuffer(24)[0]);
        }

        Assert.Equal(0, StreamBufferPool.BufferCount);
    }
}
