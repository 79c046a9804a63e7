using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using Kx.DataStruct;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.Net;

/// <summary>
/// The game server connection over TCP: incoming bytes are cut into packets by their 4-byte
/// little-endian total length; outgoing arrays are written unchanged, in order, by a send thread.
/// </summary>
[LuaCallable]
public class RvTcpNetwork : RvNetworkBase
{
    private const int CONNECT_TIMEOUT_MS = 2000;

    // A message up to this size may go out at once from the caller's thread (see SendMessage).
    private const int DIRECT_SEND_LIMIT = 1024;

    private Thread? mConnectTimeoutThread;
    private Thread? mSendThread;
    private volatile bool mSendWork;
    private readonly RvSemaphore mSendSemaphore;
    private readonly IMessageQueue mSendMsgQueue;
    private volatile bool mIsConnectionSuccessful;
    private readonly ManualResetEventSlim mTimeoutObject;

    // The receive thread's packets of one read, queued together so the main thread takes the
    // queue lock once per read rather than once per packet; their lengths, so the pool's lock is
    // also taken once per read. Both grow to the most packets one read has held.
    private byte[][] mFramedPackets = new byte[64][];
    private int[] mFrameLengths = new int[64];

    // Held by whoever writes to the socket, so a message sent at once never overtakes queued ones.
    private readonly object mSendGate = new();

    [LuaCallable]
    public RvTcpNetwork(int maxBytesOnceSent, int maxReceiveBuffer)
        : base(maxBytesOnceSent, maxReceiveBuffer)
    {
        mTimeoutObject = new ManualResetEventSlim(false);
        mSendMsgQueue = new MessageQueue(10);
        mSendSemaphore = new RvSemaphore();
    }

    public override void Dispose()
    {
        ((IDisposable)mSendMsgQueue).Dispose();
        base.Dispose();
    }

    /// <summary>Queues the array for sending; it belongs to the connection from now on.</summary>
    public override void SendMessage(byte[] bytes)
    {
        if (TrySendNow(bytes))
        {
            return;
        }

        mSendMsgQueue.Add(bytes);
        mSendSemaphore.ProduceResrouce();
    }

    public override void StartAllThread()
    {
        base.StartAllThread();
        if (mSendThread == null)
        {
            mSendWork = true;
            mSendThread = new Thread(SendLoop) { IsBackground = true, Name = "RvTcpNetwork send" };
            mSendThread.Start();
        }
    }

    public override void StopAllThread()
    {
        base.StopAllThread();
        ((IDisposable)mSendMsgQueue).Dispose();
        var thread = mSendThread;
        if (thread != null)
        {
            mSendWork = false;
            mSendSemaphore.ProduceResrouce();
            thread.Join();
            mSendThread = null;
        }
    }

    public void StartConnectTimeoutThread()
    {
        if (mConnectTimeoutThread == null)
        {
            var thread = new Thread(ConnectTimeoutLoop) { IsBackground = true, Name = "RvTcpNetwork connect time-out" };
            mConnectTimeoutThread = thread;
            thread.Start(mClientSocket);
        }
    }

    /// <summary>Forgets the time-out thread; it ends by itself once its wait is over.</summary>
    public void StopConnectTimeoutThread() => mConnectTimeoutThread = null;

    protected override void DoConnect()
    {
        IPv6SupportMidleware.getIPType(mIp, mPort.ToString(CultureInfo.InvariantCulture), out var newServerIp, out var ipType);
        if (!string.IsNullOrEmpty(newServerIp))
        {
            mIp = newServerIp;
        }

        mTimeoutObject.Reset();
        var socket = new Socket(ipType, SocketType.Stream, ProtocolType.Tcp)
        {
            // Packets are small and latency-bound; a script that writes one packet in several
            // SendMessage calls must not wait for the peer's delayed acknowledgement.
            NoDelay = true,
        };
        mClientSocket = socket;
        Status = SOCKSTAT.CONNECTING;

        // A blocking connect on a thread of its own rather than the socket's asynchronous one:
        // an asynchronous operation switches the socket to non-blocking for good, and every
        // later blocking read and write is then emulated through the I/O thread, which costs an
        // allocation and an extra thread wake-up per packet. Closing the socket aborts the
        // connect when the time-out gives up on it. The completion runs on that thread too, as
        // on a busy thread pool it could wait past the time-out.
        var ip = mIp;
        var port = mPort;
        new Thread(() => ConnectAndComplete(socket, ip, port)) { IsBackground = true, Name = "RvTcpNetwork connect" }.Start();

        // Each attempt is watched by its own time-out thread; one left from a closed attempt
        // ends by itself.
        StopConnectTimeoutThread();
        StartConnectTimeoutThread();
    }

    protected override void DoClose()
    {
        try
        {
            mClientSocket?.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e)
        {
            Log.Warning("RvTcpNetwork DoClose Error:" + e.Message);
        }

        base.DoClose();
    }

    protected override void DoReceive(StreamBuffer streamBuffer, ref int bufferCurLen)
    {
        var buffer = streamBuffer.GetBuffer();
        var start = 0;
        var framed = 0;
        try
        {
            streamBuffer.ResetStream();
            PacketLengthException? refused = null;
            var received = buffer.AsSpan(0, bufferCurLen);
            var count = 0;
            for (var at = 0; received.Length - at >= 4;)
            {
                var length = BinaryPrimitives.ReadInt32LittleEndian(received[at..]);
                if (length < 4)
                {
                    // No later byte can complete such a packet; waiting would only stall the
                    // connection until the buffer is full.
                    refused = new PacketLengthException("Receive from server bad packet length:" + length);
                    break;
                }

                if (length > streamBuffer.size)
                {
                    // The buffer can never hold it: say so now instead of waiting to fill it.
                    refused = new PacketLengthException("Receive from sever no enough buff size:" + streamBuffer.size);
                    break;
                }

                if (length > received.Length - at)
                {
                    break;
                }

                if (count == mFrameLengths.Length)
                {
                    Array.Resize(ref mFrameLengths, count * 2);
                    Array.Resize(ref mFramedPackets, count * 2);
                }

                mFrameLengths[count++] = length;
                at += length;
            }

            // The packets before a bad length are delivered; the bad one ends the connection.
            var packets = mFramedPackets.AsSpan(0, count);
            StreamBufferPool.GetBuffers(mFrameLengths.AsSpan(0, count), packets, mSpareArrays);
            framed = count;
            foreach (var packet in packets)
            {
                received.Slice(start, packet.Length).CopyTo(packet);
                start += packet.Length;
            }

            if (start > 0)
            {
                var remainder = bufferCurLen - start;
                if (remainder >= 0)
                {
                    bufferCurLen = remainder;
                    streamBuffer.CopyFrom(buffer, start, 0, remainder);
                }
                else
                {
                    Log.Info("streamBuffer CopyFrom error bufferCurLen:" + remainder + " start:" + start);
                }
            }

            if (refused != null)
            {
                throw refused;
            }
        }
        catch (Exception e) when (e is not PacketLengthException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Tcp receive package err : {0}\n {1}", e.Message, e.StackTrace));
        }
        finally
        {
            if (framed > 0)
            {
                mReceiveMsgQueue.AddAll(mFramedPackets.AsSpan(0, framed), mFrameLengths.AsSpan(0, framed));

                // The queue owns them now; no stale reference stays here.
                Array.Clear(mFramedPackets, 0, framed);
            }
        }
    }

    /// <summary>
    /// Game traffic is latency-bound: handing a lone small message to the send thread costs a
    /// thread wake-up, as long again as a loopback round trip. When nothing is queued or being
    /// sent and the socket has room, so the write cannot block, the caller writes it itself.
    /// </summary>
    private bool TrySendNow(byte[] bytes)
    {
        var socket = mClientSocket;
        if (bytes.Length > DIRECT_SEND_LIMIT || socket == null || Status != SOCKSTAT.CONNECTED || !mSendWork || !Monitor.TryEnter(mSendGate))
        {
            return false;
        }

        try
        {
            if (!mSendMsgQueue.Empty() || !socket.Poll(0, SelectMode.SelectWrite))
            {
                return false;
            }

            WriteAll(socket, bytes);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // As on the send thread: the message is dropped and the receive thread reports the end.
            Log.Info("RvTcpNetwork send failed: " + e.Message);
        }
        finally
        {
            Monitor.Exit(mSendGate);
        }

        StreamBufferPool.RecycleBuffer(bytes);
        return true;
    }

    /// <summary>Writes the array until all of it is out or a write takes nothing.</summary>
    private void WriteAll(Socket socket, byte[] bytes)
    {
        var sent = 0;
        while (mSendWork && sent < bytes.Length)
        {
            var count = socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
            if (count < 1)
            {
                break;
            }

            sent += count;
        }
    }

    private void ConnectAndComplete(Socket socket, string ip, int port)
    {
        bool connected;
        try
        {
            socket.Connect(ip, port);
            connected = true;
        }
        catch (Exception e)
        {
            // Left to the time-out thread to report, as it is for every failed connect.
            Log.Info("RvTcpNetwork connect failed: " + e.Message);
            connected = false;
        }

        ConnectCompleted(socket, connected);
    }

    private void ConnectCompleted(Socket socket, bool connected)
    {
        lock (mConnectLock)
        {
            mIsConnectionSuccessful = false;
            if (!connected || mClientSocket != socket || Status != SOCKSTAT.CONNECTING)
            {
                // A connect that finishes after its attempt was closed or replaced is dropped.
                if (mClientSocket != socket)
                {
                    socket.Dispose();
                }

                return;
            }

            mIsConnectionSuccessful = true;
            mTimeoutObject.Set();
            StopConnectTimeoutThread();
            try
            {
                OnConnected();
            }
            catch (Exception e)
            {
                Log.Error("RvTcpNetwork connect completion failed: " + e.Message);
            }
        }
    }

    private void ConnectTimeoutLoop(object? state)
    {
        var socket = (Socket?)state;
        try
        {
            var signalled = mTimeoutObject.Wait(CONNECT_TIMEOUT_MS);
            if (signalled && mIsConnectionSuccessful)
            {
                Log.Info("连接完毕");
                return;
            }

            if (signalled)
            {
                Log.Info("连接失败");
            }

            lock (mConnectLock)
            {
                // The attempt this thread watches may have been closed or replaced meanwhile;
                // a newer attempt has its own time-out.
                if (mClientSocket != socket || Status != SOCKSTAT.CONNECTING)
                {
                    return;
                }

                ReportSocketConnected((int)ESocketError.ERROR_6, "ConnectTimeout!!!");
                Close();
            }
        }
        catch (Exception e)
        {
            Log.Error("RvTcpNetwork connect time-out failed: " + e.Message);
        }
        finally
        {
            Interlocked.CompareExchange(ref mConnectTimeoutThread, null, Thread.CurrentThread);
        }
    }

    private void SendLoop()
    {
        var list = new List<byte[]>(10);
        try
        {
            while (mSendWork)
            {
                var socket = mClientSocket;
                if (socket == null || !socket.Connected)
                {
                    Thread.Sleep(1);
                    continue;
                }

                mSendSemaphore.WaitResource();
                if (mSendMsgQueue.Empty())
                {
                    continue;
                }

                lock (mSendGate)
                {
                    mSendMsgQueue.MoveTo(list);
                    try
                    {
                        foreach (var bytes in list)
                        {
                            WriteAll(socket, bytes);
                        }
                    }
                    finally
                    {
                        StreamBufferPool.RecycleBuffers(list);
                    }
                }
            }
        }
        catch (Exception e)
        {
            // A send failure ends the thread quietly; the receive thread reports the close.
            Log.Info("RvTcpNetwork send ended: " + e.Message);
        }
        finally
        {
            if (Status == SOCKSTAT.CONNECTED)
            {
                Status = SOCKSTAT.CLOSED;
            }
        }
    }
}
