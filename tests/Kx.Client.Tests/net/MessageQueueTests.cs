/*
 * Checks that disposing a MessageQueue twice hands its arrays to StreamBufferPool only once,
 * zeroed, and leaves the queue ready for new messages.
 */
using Kx.DataStruct;
using Kx.Net;

namespace Kx.Tests.Net;

[Collection(PoolCollection.Name)]
public class MessageQueueTests
{
    [Fact]
    public void Disposal_recycles_what_is_queued_once_and_the_queue_keeps_working()
    {
        StreamBufferPool.Clear();
        var queue = new MessageQueue(10);
        byte[] first = [1, 2, 3], second = [4, 5, 6];
        queue.Add(first);
        queue.Add(second);

        queue.Dispose();
        queue.Dispose();
        Assert.True(queue.Empty());
        // Recycling the same two arrays again on the second Dispose would give a count of four
        // here.
        Assert.Equal(2, StreamBufferPool.BufferCount);
        Assert.All(new[] { first, second }, a => Assert.Equal(new byte[3], a));

        byte[] later = [7];
        queue.Add(later);
        var moved = new List<byte[]>();
        queue.MoveTo(moved);
        Assert.Same(later, Assert.Single(moved));
        Assert.True(queue.Empty());
        StreamBufferPool.Clear();
    }
}
