/*
 * Runs RvTcpNetwork against a real loopback socket to check packet framing, the limits on receive
 * buffering, the result code of each way a connection can end and the order of outgoing messages;
 * the byte swaps of RvNetworkBase are checked without a socket. A typical test starts an accept,
 * connects the probe, awaits the peer socket, lets the peer send raw bytes or shut down, and runs
 * frames until the callbacks have recorded the outcome. The probe's Connect consumes the connect
 * event, so later assertions start from an empty event list. In the results, 0 is a successful
 * connect, -3 a close, -4 a framing error, -5 the final disconnect and -6 a connect time-out.
 */
using System.Net.Sockets;
using Kx.Net;

namespace Kx.Tests.Net;

public class RvTcpNetworkTests
{
    /// <summary>
    /// The length counts the 4-byte prefix itself, so Packet(6, 1) is 6, 0, 0, 0, 1, 1. Lengths
    /// below 4 throw at AsSpan(4), which is why bad prefixes are written by hand in the tests.
    /// </summary>
    private static byte[] Packet(int length, byte fill)
    {
        var bytes = new byte[length];
        bytes.AsSpan(4).Fill(fill);
        BitConverter.TryWriteBytes(bytes, length);
        return bytes;
    }

    [Fact]
    public async Task A_length_prefix_frames_one_packet_that_keeps_its_prefix()
    {
        using var server = new LoopbackServer();
        using var probe = new NetworkProbe();
        var accept = server.AcceptAsync();
        probe.Connect(server.Port);
        var peer = await accept;
        Assert.True(probe.Network.IsConnect());
        Assert.Equal((int)SOCKSTAT.CONNECTED, probe.Network.getStatus());

        peer.Send([10, 0, 0, 0, 1, 2, 3, 4, 5, 6]);
        probe.RunUntil(() => probe.Packets.Count > 0, "the packet");

        Assert.Equal([10, 0, 0, 0, 1, 2, 3, 4, 5, 6], Assert.Single(probe.Packets));
    }

    [Fact]
    public async Task Packets_in_one_read_arrive_in_order_in_one_frame_and_partial_ones_wait_for_their_rest()
    {
        using var server = new LoopbackServer();
        using var probe = new NetworkProbe();
        var accept = server.AcceptAsync();
        probe.Connect(server.Port);
        var peer = await accept;

        byte[] first = Packet(8, 0x11), second = Packet(12, 0x22);
        peer.Send([.. first, .. second]);
        // Both packets, 8 + 12 bytes, must be framed before the frame runs; otherwise they could
        // be spread over two frames and the check for a single frame with two packets would fail
        // by chance.
        probe.WaitReceived(20);
        probe.Frame();
        Assert.Equal([first, second], probe.Packets);
        Assert.Equal([2], probe.PacketsPerFrame);

        var split = Packet(300, 0x33);
        // Three bytes do not even complete the prefix. The next 100 complete it but leave 197 of
        // the 300 bytes outstanding, so neither step may deliver anything.
        peer.Send(split.AsSpan(0, 3));
        probe.WaitReceived(23);
        Assert.Equal(0, probe.Frame());
        peer.Send(split.AsSpan(3, 100));
        probe.WaitReceived(123);
        probe.Frame();
        Assert.Equal(2, probe.Packets.Count);

        peer.Send(split.AsSpan(103));
        probe.RunUntil(() => probe.Packets.Count == 3, "the split packet");
        Assert.Equal(split, probe.Packets[2]);
        Assert.Empty(probe.Events);
    }

    /// <summary>
    /// With a limit of 64, a length of 100 is too big for the buffer, while 0, 3 and -1 are smaller
    /// than the prefix that every length includes. The two kinds have different messages but the
    /// same code.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 100, 0, 0, 0 }, "Receive from sever no enough buff size:64")]
    [InlineData(new byte[] { 0, 0, 0, 0 }, "Receive from server bad packet length:0")]
    [InlineData(new byte[] { 3, 0, 0, 0 }, "Receive from server bad packet length:3")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, "Receive from server bad packet length:-1")]
    public async Task A_packet_that_cannot_be_framed_closes_with_minus_4(byte[] prefix, string message)
    {
        using var server = new LoopbackServer();
        using var probe = new NetworkProbe(maxReceiveBuffer: 64);
        var accept = server.AcceptAsync();
        probe.Connect(server.Port);
        var peer = await accept;

        // The valid packet in front must still be delivered before the close, and the 96 bytes
        // after the bad prefix must not turn into packets.
        peer.Send([.. Packet(6, 1), .. prefix, .. new byte[96]]);
        probe.RunUntil(() => probe.Events.Count > 0, "the closed event");

        Assert.Equal([Packet(6, 1)], probe.Packets);
        Assert.Equal(("closed", -4, message), Assert.Single(probe.Events));
        Assert.False(probe.Network.IsConnect());
    }

    /// <summary>
    /// Only three bytes follow the prefix, so the close has to come from the announced length
    /// alone, without waiting for the body. 65,537 is one above the limit and int.MaxValue the
    /// largest positive length a prefix can carry.
    /// </summary>
    [Theory]
    [InlineData(65_537)]
    [InlineData(1 << 20)]
    [InlineData(int.MaxValue)]
    public async Task A_length_the_buffer_cannot_hold_closes_with_minus_4_at_once(int length)
    {
        using var server = new LoopbackServer();
        using var probe = new NetworkProbe(maxReceiveBuffer: 65_536);
        var accept = server.AcceptAsync();
        probe.Connect(server.Port);
        var peer = await accept;

        var prefix = BitConverter.GetBytes(length);
        peer.Send([.. Packet(6, 1), .. prefix, 1, 2, 3]);
        probe.RunUntil(() => probe.Events.Count > 0, "the closed event");

        Assert.Equal([Packet(6, 1)], probe.Packets);
        Assert.Equal(("closed", -4, "Receive from sever no enough buff size:65536"), Assert.Single(probe.Events));
        Assert.False(probe.Network.IsConnect());
    }

    [Fact]
    public async Task Reading_pauses_while_four_buffers_of_packets_wait_and_nothing_is_lost_or_stuck()
    {
        // The burst is 640 * 64 = 40,960 bytes, ten times the 4 * 1,024 bytes at which reading
        // pauses, so most of it has to wait in the socket.
        const int buffer = 1024, size = 64, count = 640;
        using var server = new LoopbackServer();
        using var probe = new NetworkProbe(maxReceiveBuffer: buffer);
        var accept = server.AcceptAsync();
        probe.Connect(server.Port);
        var peer = await accept;

        var burst = new byte[size * count];
        for (var i = 0; i < count; i++)
        {
            BitConverter.TryWriteBytes(burst.AsSpan(i * size), size);
            // The index behind the prefix lets the delivered packets be compared with 0 to 639,
            // which reveals a lost, doubled or reordered one.
            BitConverter.TryWriteBytes(burst.AsSpan((i * size) + 4), i);
        }

        // Without frames the receive thread reads up to four buffers of waiting packets (and at
        // most one read more), then leaves the rest to the socket.
        void SendAndExpectPause(long before)
        {
            peer.Send(burst);
            probe.WaitReceived(before + (4 * buffer));
            // Gives a thread that failed to pause the time to read on. The range then allows 4,096
            // to 5,120 bytes above the count from before the burst.
            Thread.Sleep(200);
            Assert.InRange(probe.Network.ReceivedBytes, before + (4 * buffer), before + (5 * buffer));
        }

        SendAndExpectPause(0);
        probe.RunUntil(() => probe.Packets.Count == count, "the whole burst");
        Assert.Equal(Enumerable.Range(0, count), probe.Packets.Select(p => BitConverter.ToInt32(p, 4)));
        Assert.Equal(burst.Length, probe.Network.ReceivedBytes);

        // Closes while the receive thread is paused with packets waiting, to show that the pause
        // cannot hold up the disconnect.
        SendAndExpectPause(burst.Length);
        probe.Network.Close();
        probe.Frame();
        Assert.Contains(("closed", -5, "Disconnected!"), probe.Events);
        Assert.False(probe.Network.IsConnect());
    }

    [Theory]
    [InlineData("server close")]
    [InlineData("bad length")]
    public async Task Dispose_releases_a_connection_that_ended_by_itself(string ending)
    {
        using var server = new LoopbackServer();
        var probe = new NetworkProbe();
        var accept = server.AcceptAsync();
        probe.Connect(server.Port);
        var peer = await accept;
        // Taken while connected, because Dispose clears ClientSocket. The closed handle then
        // proves that the socket itself was released, not just the reference to it.
        var socket = probe.Network.ClientSocket!;
        if (ending == "server close")
        {
            peer.Shutdown(SocketShutdown.Both);
        }
        else
        {
            peer.Send([0, 0, 0, 0]);
        }

        // Waits for both the status and the event, so that Dispose meets a connection that has
        // already ended by itself.
        probe.RunUntil(() => probe.Network.getStatus() == (int)SOCKSTAT.CLOSED && probe.Events.Count > 0, "the end");
        probe.Dispose();

        Assert.Null(probe.Network.ClientSocket);
        Assert.True(socket.SafeHandle.IsClosed);
    }

    [Fact]
    public async Task A_server_that_closes_gives_minus_3_and_the_connection_can_be_made_again()
    {
        using var server = new LoopbackServer();
        using var probe = new NetworkProbe();
        var accept = server.AcceptAsync();
        probe.Connect(server.Port);
        (await accept).Shutdown(SocketShutdown.Both);

        probe.RunUntil(() => probe.Events.Count > 0, "the closed event");
        var closed = Assert.Single(probe.Events);
        Assert.Equal(("closed", -3), (closed.Kind, closed.Result));
        Assert.Contains("receive from server 0 bytes,closed it", closed.Msg, StringComparison.Ordinal);
        probe.RunUntil(() => !probe.Network.IsConnect(), "the closed state");

        probe.Network.Close();
        // Events left from the first connection would fail the next Connect, which expects its own
        // outcome at Events[0].
        probe.Events.Clear();
        accept = server.AcceptAsync();
        probe.Connect(server.Port);
        var again = await accept;
        again.Send(Packet(5, 9));
        probe.RunUntil(() => probe.Packets.Count > 0, "a packet on the new connection");
        Assert.Equal(Packet(5, 9), probe.Packets[0]);
    }

    [Fact]
    public async Task A_server_that_closes_at_once_is_reported_after_the_connect()
    {
        using var server = new LoopbackServer();
        using var probe = new NetworkProbe();
        var accept = server.AcceptAsync();
        // Connects by hand because the probe's Connect clears the events, and would lose a closed
        // event recorded in the same frame as the connect.
        probe.Network.SetHostPort("127.0.0.1", server.Port);
        probe.Network.Connect();
        (await accept).Shutdown(SocketShutdown.Both);

        probe.RunUntil(() => probe.Events.Count == 2, "connect and closed events");
        Assert.Equal([("connect", 0), ("closed", -3)], probe.Events.Select(e => (e.Kind, e.Result)));
        probe.RunUntil(() => probe.Network.getStatus() == (int)SOCKSTAT.CLOSED, "the closed state");
    }

    [Fact]
    public async Task A_requested_close_gives_minus_3_then_minus_5_once()
    {
        using var server = new LoopbackServer();
        using var probe = new NetworkProbe();
        var accept = server.AcceptAsync();
        probe.Connect(server.Port);
        await accept;

        probe.Network.Close();
        // The second Close must add nothing: one frame later there are exactly two events, -3 and
        // then -5.
        probe.Network.Close();
        probe.Frame();

        Assert.Equal(2, probe.Events.Count);
        Assert.Equal(("closed", -3), (probe.Events[0].Kind, probe.Events[0].Result));
        Assert.Equal(("closed", -5, "Disconnected!"), probe.Events[1]);
        Assert.Null(probe.Network.ClientSocket);
        Assert.Equal((int)SOCKSTAT.CLOSED, probe.Network.getStatus());
    }

    [Fact]
    public async Task A_callback_may_close_the_connection_it_is_told_about()
    {
        using var server = new LoopbackServer();
        using var probe = new NetworkProbe();
        var accept = server.AcceptAsync();
        // Replaces the probe's recording handler, so it has to add the event itself. Closing from
        // inside the callback must give the same -3 and -5 as closing from outside.
        probe.Network.ConnectHandler = (sender, result, msg) =>
        {
            probe.Events.Add(("connect", result, msg));
            sender.Close();
        };
        probe.Network.SetHostPort("127.0.0.1", server.Port);
        probe.Network.Connect();
        await accept;

        probe.RunUntil(() => probe.Events.Count == 3, "connect and both closed events");
        Assert.Equal([0, -3, -5], probe.Events.Select(e => e.Result));
    }

    [Fact]
    public void A_connect_without_an_answer_times_out_with_minus_6_then_minus_5()
    {
        // A listener whose accept queue is full drops further connection requests unanswered,
        // so the connect neither succeeds nor fails, and nothing leaves the loopback interface.
        using var server = new LoopbackServer(backlog: 0);
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect("127.0.0.1", server.Port);
        using var probe = new NetworkProbe();
        probe.Network.SetHostPort("127.0.0.1", server.Port);
        probe.Network.Connect();
        Assert.Equal((int)SOCKSTAT.CONNECTING, probe.Network.getStatus());
        // The network's own time-out has to be shorter than LoopbackServer.Patience, or RunUntil
        // fails before the event arrives.
        probe.RunUntil(() => probe.Events.Count == 2, "the time-out");

        Assert.Equal([("connect", -6, "ConnectTimeout!!!"), ("closed", -5, "Disconnected!")], probe.Events);
        Assert.Equal((int)SOCKSTAT.CLOSED, probe.Network.getStatus());
    }

    [Fact]
    public async Task Messages_from_the_main_thread_reach_the_server_unchanged_and_in_order()
    {
        using var server = new LoopbackServer();
        using var probe = new NetworkProbe();
        var accept = server.AcceptAsync();
        probe.Connect(server.Port);
        var peer = await accept;

        const int count = 5000;
        var expected = new List<byte>();
        for (var i = 0; i < count; i++)
        {
            // Every hundredth message is empty and must add nothing to the stream. That leaves
            // 4,950 messages of 4 bytes, 19,800 bytes in all.
            var message = i % 100 == 0 ? [] : BitConverter.GetBytes(i);
            expected.AddRange(message);
            probe.Network.SendMessage(message);
        }

        var received = new byte[expected.Count];
        var total = 0;
        using var cancel = new CancellationTokenSource(LoopbackServer.Patience);
        while (total < received.Length)
        {
            // TCP keeps the order of bytes but not the message boundaries, so reads are appended
            // at total until everything expected is in; the token ends a wait for bytes that do
            // not come.
            total += await peer.ReceiveAsync(received.AsMemory(total), cancel.Token);
        }

        Assert.Equal(expected, received);
    }

    [Theory]
    [InlineData((ushort)0x1234, (ushort)0x3412)]
    [InlineData((ushort)0x00FF, (ushort)0xFF00)]
    public void ReverseBytes_swaps_16_bit_values(ushort value, ushort swapped) =>
        Assert.Equal(swapped, RvNetworkBase.ReverseBytes(value));

    [Fact]
    public void ReverseBytes_swaps_32_and_64_bit_values()
    {
        Assert.Equal(0x78563412u, RvNetworkBase.ReverseBytes(0x12345678u));
        Assert.Equal(0xEFCDAB8967452301ul, RvNetworkBase.ReverseBytes(0x0123456789ABCDEFul));
    }
}
