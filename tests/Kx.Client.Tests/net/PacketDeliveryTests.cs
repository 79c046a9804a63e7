/*
 * Checks what happens to packet arrays between the shared buffer pool and the packet handler when
 * a whole batch is delivered in one frame. Each test connects a probe to a loopback server, clears
 * the pool, installs a handler that keeps the arrays it is lent, sends a burst and waits until the
 * receive thread has framed it before running a frame. The pool's counts are process-wide, so the
 * class belongs to the collection that runs without parallel tests.
 */
using Kx.DataStruct;
using Kx.Engine.Diagnostics;

namespace Kx.Tests.Net;

[Collection(PoolCollection.Name)]
public class PacketDeliveryTests
{
    [Fact]
    public async Task A_throwing_handler_ends_only_its_batch_and_every_packet_array_returns_to_the_pool()
    {
        const int size = 77;
        using var server = new LoopbackServer();
        using var probe = new NetworkProbe();
        var accept = server.AcceptAsync();
        probe.Connect(server.Port);
        var peer = await accept;
        StreamBufferPool.Clear();

        var lent = new List<byte[]>();
        probe.Network.PacketHandler = bytes =>
        {
            // Keeps the array itself, not a copy, so that its identity can be looked up in the
            // pool afterwards.
            lent.Add(bytes);
            if (lent.Count == 2)
            {
                throw new InvalidOperationException("handler fault");
            }
        };
        var logged = new List<string>();
        void Capture(LogLevel level, string message, string stack) => logged.Add(message);

        var batch = new byte[size * 3];
        for (var i = 0; i < 3; i++)
        {
            BitConverter.TryWriteBytes(batch.AsSpan(i * size), size);
            batch[(i * size) + 4] = (byte)(i + 1);
        }

        Log.MessageLogged += Capture;
        try
        {
            peer.Send(batch);
            probe.WaitReceived(batch.Length);
            probe.Frame();
        }
        finally
        {
            Log.MessageLogged -= Capture;
        }

        Assert.Equal(2, lent.Count);
        Assert.Contains("Got exception :handler fault", logged);
        // Three arrays are back although the handler saw two: the packet behind the throwing one
        // is not delivered, but its array is still returned.
        Assert.Equal(3, StreamBufferPool.BufferCount);
        var pooled = Enumerable.Range(0, 3).Select(_ => StreamBufferPool.GetBuffer(size)).ToList();
        Assert.All(lent, array => Assert.Contains(array, pooled));
        Assert.All(pooled, array => Assert.All(array, b => Assert.Equal(0, b)));

        lent.Clear();
        probe.Network.PacketHandler = bytes => lent.Add((byte[])bytes.Clone());
        peer.Send(batch.AsSpan(0, size));
        probe.RunUntil(() => lent.Count == 1, "the next batch");
        Assert.Equal(1, lent[0][4]);
    }

    [Fact]
    public async Task More_packets_in_flight_than_the_pool_keeps_reuse_their_arrays_on_the_next_burst()
    {
        // Lends 200 arrays more than BUFFER_POOL_SIZE at once, so the second burst can match the
        // first only if the surplus is kept outside the pool.
        const int size = 23, count = StreamBufferPool.BUFFER_POOL_SIZE + 200;
        using var server = new LoopbackServer();
        using var probe = new NetworkProbe();
        var accept = server.AcceptAsync();
        probe.Connect(server.Port);
        var peer = await accept;
        StreamBufferPool.Clear();

        var burst = new byte[size * count];
        for (var i = 0; i < count; i++)
        {
            BitConverter.TryWriteBytes(burst.AsSpan(i * size), size);
        }

        HashSet<byte[]> Deliver(long received)
        {
            var lent = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
            probe.Network.PacketHandler = bytes => lent.Add(bytes);
            peer.Send(burst);
            probe.WaitReceived(received);
            probe.Frame();
            return lent;
        }

        var first = Deliver(burst.Length);
        // ReceivedBytes runs on from the connect, hence twice the burst length here.
        var second = Deliver(2L * burst.Length);

        Assert.Equal(count, first.Count);
        Assert.Equal(count, second.Count);
        // The first set is the allowed superset; as both hold count arrays, the second burst made
        // no new one.
        Assert.Subset(first, second);
    }
}
