/*
 * Runs a TCP echo server for one client on a background thread, which the constructor starts and
 * Dispose stops by closing the sockets and joining it.
 */
using System.Net;
using System.Net.Sockets;

namespace Kx.Bench.Net;

/// <summary>A local server that sends back every fixed-size message it reads, one at a time.</summary>
internal sealed class LoopbackEcho : IDisposable
{
    private readonly Socket mListener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly int mMessageSize;
    private readonly Thread mThread;
    private volatile bool mStopping;
    private Socket? mPeer;

    public LoopbackEcho(int messageSize)
    {
        mMessageSize = messageSize;
        // Port 0 lets the system choose a free port, which Port then reads back.
        mListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Listening starts before the thread does, so a client can connect as soon as the
        // constructor returns.
        mListener.Listen(1);
        mThread = new Thread(Run) { IsBackground = true, Name = "bench echo" };
        mThread.Start();
    }

    public int Port => ((IPEndPoint)mListener.LocalEndPoint!).Port;

    public void Dispose()
    {
        // Set before the sockets close: closing them makes a blocked Accept or Receive throw, and
        // Run swallows that only when this flag is set.
        mStopping = true;
        mPeer?.Dispose();
        mListener.Dispose();
        mThread.Join();
    }

    private void Run()
    {
        var message = new byte[mMessageSize];
        try
        {
            mPeer = mListener.Accept();
            while (!mStopping)
            {
                var read = 0;
                // TCP keeps no message boundaries, so a 100-byte message may arrive as 60 and then
                // 40 bytes; the echo waits for all of it.
                while (read < message.Length)
                {
                    var count = mPeer.Receive(message, read, message.Length - read, SocketFlags.None);
                    // Zero bytes means the client has closed its side; a partly read message is
                    // dropped.
                    if (count == 0)
                    {
                        return;
                    }

                    read += count;
                }

                mPeer.Send(message);
            }
        }
        catch (SocketException) when (mStopping)
        {
        }
        catch (ObjectDisposedException) when (mStopping)
        {
        }
    }
}
