using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
using Google.Protobuf;
using Kx.Tools.Serve.Game.Wire;

namespace Kx.Tools.Serve.Game;

/// <summary>
/// One client connection: cuts the incoming bytes into length-prefixed packets, hands each
/// decoded message to the world, and writes the world's messages back in order from a queue, so
/// nobody sending to this client waits on its socket.
/// </summary>
internal sealed class GameSession
{
    /// <summary>The largest packet either side sends; a longer length prefix breaks the framing.</summary>
    public const int MAX_PACKET = 64 * 1024;

    private readonly Socket mSocket;
    private readonly GameWorld mWorld;
    private readonly TextWriter mLog;
    private readonly Channel<byte[]> mOutgoing = System.Threading.Channels.Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ServerFaults? mFaults;
    private int mClosed;

    public GameSession(int id, Socket socket, GameWorld world, TextWriter log, ServerFaults? faults = null)
    {
        Id = id;
        mSocket = socket;
        mWorld = world;
        mLog = log;
        mFaults = faults;
    }

    public int Id { get; }

    /// <summary>The player this connection logged in as; guarded by the world's lock.</summary>
    public GamePlayer? Player { get; set; }

    /// <summary>Reads and writes until either side ends the connection.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        var writing = WriteLoopAsync();
        try
        {
            await ReadLoopAsync(stop).ConfigureAwait(false);
        }
        finally
        {
            mWorld.Leave(this);
            Close();
            await writing.ConfigureAwait(false);
        }
    }

    /// <summary>Queues one message for this client; safe from any thread, dropped once closed.</summary>
    public void Send(ServerMessage message)
    {
        var size = message.CalculateSize();
        var packet = new byte[4 + size];
        BinaryPrimitives.WriteInt32LittleEndian(packet, packet.Length);
        message.WriteTo(packet.AsSpan(4));
        mOutgoing.Writer.TryWrite(packet);
    }

    /// <summary>Ends the connection: the client reads the end of the stream.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref mClosed, 1) != 0)
        {
            return;
        }

        mOutgoing.Writer.TryComplete();
        try
        {
            mSocket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already reset by the peer.
        }

        mSocket.Dispose();
    }

    private async Task ReadLoopAsync(CancellationToken stop)
    {
        var buffer = new byte[MAX_PACKET];
        var length = 0;
        try
        {
            while (true)
            {
                var read = await mSocket.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, stop).ConfigureAwait(false);
                if (read == 0)
                {
                    return;
                }

                length += read;
                var start = 0;
                while (length - start >= 4)
                {
                    var size = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(start));
                    if (size < 4 || size > MAX_PACKET)
                    {
                        // Nothing after a bad length can be framed again.
                        mLog.WriteLine($"game: connection {Id} closed: bad packet length {size}");
                        return;
                    }

                    if (size > length - start)
                    {
                        break;
                    }

                    Dispatch(buffer.AsSpan(start + 4, size - 4));
                    start += size;
                }

                buffer.AsSpan(start, length - start).CopyTo(buffer);
                length -= start;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The connection ended from either side.
        }
    }

    private void Dispatch(ReadOnlySpan<byte> body)
    {
        ClientMessage message;
        try
        {
            message = ClientMessage.Parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException e)
        {
            // The framing is intact, so the connection can go on with the next packet.
            Send(GameWorld.Error(0, ResultCode.BadRequest, "unreadable message: " + e.Message));
            return;
        }

        mWorld.Handle(this, message);
        if (message.BodyCase == ClientMessage.BodyOneofCase.Chat && mFaults is { DropGameAfterChat: true })
        {
            mFaults.DropGameAfterChat = false;
            mLog.WriteLine($"game: connection {Id} dropped after its chat (fault)");

            // What is queued (the chat's answers) still goes out; then the stream ends.
            mOutgoing.Writer.TryComplete();
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var packet in mOutgoing.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await mSocket.SendAsync(packet, SocketFlags.None).ConfigureAwait(false);
            }

            // Nothing more will be queued: end the connection (a no-op when it is closed already).
            Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
        }
    }
}
