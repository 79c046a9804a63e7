/*
 * Accepts game clients and keeps one running task per open connection. Start binds the socket, and
 * the constructor starts the accept loop, which wraps each client in a session and files it in
 * mSessions with its RunAsync task; that task takes the entry out when the session ends. The loop,
 * the tasks and callers on other threads share mSessions, so it is read and changed under its own
 * lock. Setting the drop fault closes the open sessions through DropConnections, and DisposeAsync
 * ends accepting before it closes and awaits the sessions.
 */
using System.Net;
using System.Net.Sockets;

namespace Kx.Tools.Serve.Game;

/// <summary>
/// The development game server: TCP on 127.0.0.1 only, one <see cref="GameSession"/> per client,
/// all of them in one <see cref="GameWorld"/>. Stops every connection when disposed.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    /// <summary>The port `kx serve` listens on unless told otherwise.</summary>
    public const int DEFAULT_PORT = 17110;

    private readonly Socket mListener;
    private readonly ServerFaults mFaults;
    private readonly TextWriter mLog;
    private readonly GameWorld mWorld;
    private readonly CancellationTokenSource mStop = new();
    private readonly Dictionary<GameSession, Task> mSessions = [];
    private readonly Task mAccepting;
    /// <summary>
    /// Incremented before use, so the first session is number 1; a connection dropped by the fault
    /// uses up a number too.
    /// </summary>
    private int mNextSessionId;

    private GameServer(Socket listener, ServerFaults faults, TextWriter log)
    {
        mListener = listener;
        mFaults = faults;
        mLog = log;
        mWorld = new GameWorld(log);
        faults.GameConnectionsDropped += DropConnections;
        // Has to come last: the loop runs on this thread until its first real wait and uses the
        // fields set above.
        mAccepting = AcceptLoopAsync();
    }

    /// <summary>The port listened on (a free one when started with 0).</summary>
    public int Port => ((IPEndPoint)mListener.LocalEndPoint!).Port;

    /// <summary>Client connections open now.</summary>
    public int Connections
    {
        get
        {
            lock (mSessions)
            {
                return mSessions.Count;
            }
        }
    }

    /// <summary>Starts listening on 127.0.0.1 at the port (0 picks a free one).</summary>
    public static GameServer Start(int port, ServerFaults faults, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(faults);
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
            listener.Listen(64);
        }
        catch (SocketException e)
        {
            listener.Dispose();
            throw new IOException($"cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }

        return new GameServer(listener, faults, log ?? TextWriter.Null);
    }

    /// <summary>Closes every client connection now; the clients read the end of the stream.</summary>
    public void DropConnections()
    {
        GameSession[] sessions;
        lock (mSessions)
        {
            // Copied so that Close runs outside the lock. The entries stay until each session's
            // own task removes them, so Connections can lag behind.
            sessions = [.. mSessions.Keys];
        }

        mLog.WriteLine($"game: dropping {sessions.Length} connection(s)");
        foreach (var session in sessions)
        {
            session.Close();
        }
    }

    public async ValueTask DisposeAsync()
    {
        mFaults.GameConnectionsDropped -= DropConnections;
        await mStop.CancelAsync().ConfigureAwait(false);
        mListener.Dispose();
        DropConnections();
        Task[] running;
        lock (mSessions)
        {
            running = [.. mSessions.Values];
        }

        await Task.WhenAll([mAccepting, .. running]).ConfigureAwait(false);
        // Disposed only now, since the loop and the sessions use its token until they end.
        mStop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!mStop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await mListener.AcceptAsync(mStop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            client.NoDelay = true;
            var session = new GameSession(Interlocked.Increment(ref mNextSessionId), client, mWorld, mLog, mFaults);
            // The event closes only sessions already in mSessions; this check covers later
            // clients. Such a session never runs, so Close alone releases its socket.
            if (mFaults.DropGameConnections)
            {
                mLog.WriteLine($"game: connection {session.Id} dropped (fault)");
                session.Close();
                continue;
            }

            mLog.WriteLine($"game: connection {session.Id} from {client.RemoteEndPoint}");
            lock (mSessions)
            {
                mSessions.Add(session, RunAsync(session));
            }
        }
    }

    private async Task RunAsync(GameSession session)
    {
        // The caller holds the lock on mSessions and adds the entry only after this method returns
        // its task. Without the yield, a session that ended at once would remove itself first, as
        // the lock is reentrant, and the Add would then leave a finished session in the table.
        await Task.Yield();
        try
        {
            await session.RunAsync(mStop.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Logged and not rethrown, so one failed connection does not make the wait in
            // DisposeAsync throw.
            mLog.WriteLine($"game: connection {session.Id} failed: {e.Message}");
        }
        finally
        {
            lock (mSessions)
            {
                mSessions.Remove(session);
            }

            mLog.WriteLine($"game: connection {session.Id} closed");
        }
    }
}
