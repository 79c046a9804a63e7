using Kx.Net;

namespace Kx.Tests.Net;

/// <summary>
/// Drives an <see cref="RvTcpNetwork"/> the way scripts do, pumping it frame by frame on the
/// test thread and recording what its callbacks receive.
/// </summary>
internal sealed class NetworkProbe : IDisposable
{
    public readonly RvTcpNetwork Network;
    public readonly List<(string Kind, int Result, string Msg)> Events = [];
    public readonly List<byte[]> Packets = [];
    public readonly List<int> PacketsPerFrame = [];

    public NetworkProbe(int maxReceiveBuffer = 64 * 1024)
    {
        Network = new RvTcpNetwork(4096, maxReceiveBuffer)
        {
            ConnectHandler = (_, result, msg) => Events.Add(("connect", result, msg)),
            ClosedHandler = (_, result, msg) => Events.Add(("closed", result, msg)),
            PacketHandler = bytes => Packets.Add((byte[])bytes.Clone()),
        };
    }

    public int Frame()
    {
        var before = Packets.Count;
        Network.UpdateNetwork();
        var delivered = Packets.Count - before;
        if (delivered > 0)
        {
            PacketsPerFrame.Add(delivered);
        }

        return delivered;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after a generous bound.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + LoopbackServer.Patience;
        while (true)
        {
            Frame();
            if (condition())
            {
                return;
            }

            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Thread.Yield();
        }
    }

    public void Connect(int port)
    {
        Network.SetHostPort("127.0.0.1", port);
        Network.Connect();
        RunUntil(() => Events.Count > 0, "the connect outcome");
        Assert.Equal(("connect", 0, "Connect successfully"), Events[0]);
        Events.Clear();
    }

    /// <summary>
    /// Waits, without running frames, until the receive thread has read and framed
    /// <paramref name="total"/> bytes, so the next frame sees everything they hold.
    /// </summary>
    public void WaitReceived(long total)
    {
        var deadline = DateTime.UtcNow + LoopbackServer.Patience;
        while (Network.ReceivedBytes < total)
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + total + " received bytes");
            Thread.Yield();
        }
    }

    public void Dispose() => Network.Dispose();
}
