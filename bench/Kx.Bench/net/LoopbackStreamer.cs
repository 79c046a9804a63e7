/*
 * Feeds a benchmark client from a background thread. The constructor binds a loopback port picked
 * by the system and starts the thread, which accepts one connection and then waits on a semaphore.
 * Request stores a byte count and releases the semaphore, and the thread answers by sending one
 * prebuilt chunk again and again. Dispose wakes the thread, closes both sockets and joins it.
 */
using System.Net;
using System.Net.Sockets;

namespace Kx.Bench.Net;

/// <summary>
/// A local server that, on request, streams a fixed number of bytes of back-to-back
/// length-prefixed packets to the one client it accepted.
/// </summary>
internal sealed class LoopbackStreamer : IDisposable
{
    private readonly Socket mListener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly SemaphoreSlim mRequests = new(0);
    private readonly byte[] mChunk;
    private readonly Thread mThread;
    private long mBytesPerRequest;
    private volatile bool mStopping;
    private Socket? mPeer;

    public LoopbackStreamer(int packetSize)
    {
        mListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        mListener.Listen(1);
        // A chunk holds as many whole packets as fit in 64 KiB, and at least one: 64-byte packets
        // give 1024, 16 KiB packets give 4.
        var packetsPerChunk = Math.Max(1, (64 * 1024) / packetSize);
        mChunk = new byte[packetsPerChunk * packetSize];
        for (var i = 0; i < packetsPerChunk; i++)
        {
            BitConverter.TryWriteBytes(mChunk.AsSpan(i * packetSize), packetSize);
        }

        mThread = new Thread(Run) { IsBackground = true, Name = "bench streamer" };
        mThread.Start();
    }

    public int Port => ((IPEndPoint)mListener.LocalEndPoint!).Port;

    public int ChunkSize => mChunk.Length;

    /// <summary>Asks for <paramref name="bytes"/> more bytes, a whole number of chunks.</summary>
    public void Request(long bytes)
    {
        Volatile.Write(ref mBytesPerRequest, bytes);
        mRequests.Release();
    }

    public void Dispose()
    {
        // Set before the release, so that the woken thread sees the flag and returns, and Run's
        // filters swallow the exceptions that closing the sockets raises.
        mStopping = true;
        mRequests.Release();
        mPeer?.Dispose();
        mListener.Dispose();
        mThread.Join();
        mRequests.Dispose();
    }

    private void Run()
    {
        try
        {
            mPeer = mListener.Accept();
            while (true)
            {
                mRequests.Wait();
                if (mStopping)
                {
                    return;
                }

                for (var left = Volatile.Read(ref mBytesPerRequest); left > 0; left -= mChunk.Length)
                {
                    mPeer.Send(mChunk);
                }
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
