using System.Net;
using System.Net.Sockets;

namespace Kx.Tests.Net;

/// <summary>
/// A listening socket on 127.0.0.1 with a free port; <see cref="AcceptAsync"/> gives the
/// server end of the next connection. Everything is closed when the test ends.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly Socket mListener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> mAccepted = [];

    public LoopbackServer(int backlog = 16)
    {
        mListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        mListener.Listen(backlog);
    }

    public int Port => ((IPEndPoint)mListener.LocalEndPoint!).Port;

    public async Task<Socket> AcceptAsync()
    {
        using var cancel = new CancellationTokenSource(Patience);
        var peer = await mListener.AcceptAsync(cancel.Token);
        mAccepted.Add(peer);
        return peer;
    }

    public void Dispose()
    {
        foreach (var peer in mAccepted)
        {
            peer.Dispose();
        }

        mListener.Dispose();
    }
}
