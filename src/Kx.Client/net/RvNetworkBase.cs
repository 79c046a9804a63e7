using System.Buffers.Binary;
using System.Net.Sockets;
using Kx.DataStruct;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.Net;

/// <summary>
/// A connection to the game server. Worker threads only fill locked queues; scripts see packets
/// and connection events when they call <see cref="UpdateNetwork"/> on the main thread.
/// Scripts set the script-function callbacks; host code may set the delegate handlers instead.
/// </summary>
[LuaCallable]
public abstract class RvNetworkBase : IDisposable
{
    /// <summary>Connection outcome: (sender, result, msg).</summary>
    public ScriptFunction? OnConnect;

    /// <summary>Connection end: (sender, result, msg).</summary>
    public ScriptFunction? OnClosed;

    /// <summary>One received packet as a string of bytes, length prefix included.</summary>
    public ScriptFunction? ReceivePkgHandle;

    [LuaHidden]
    public RvNetworkEvtCallback? ConnectHandler;

    [LuaHidden]
    public RvNetworkEvtCallback? ClosedHandler;

    /// <summary>One received packet; the array is lent for the call only.</summary>
    [LuaHidden]
    public RvReceivePkgCallback? PacketHandler;

    protected readonly List<RvNetworkEvt> mNetworkEvtList;
    protected readonly object mNetworkEvtLock;
    protected readonly int mMaxBytesOnceSent;
    protected readonly int mMaxReceiveBuffer;
    protected volatile Socket? mClientSocket;
    protected string mIp = string.Empty;
    protected int mPort;
    protected Thread? mReceiveThread;
    protected readonly List<byte[]> mTempMsgList;
    protected readonly IMessageQueue mReceiveMsgQueue;

    // Packet arrays the full buffer pool turns away, for the receive thread's next packets: with
    // more packets in flight than the pool keeps, each one beyond it was a new array.
    protected readonly SpareArrays mSpareArrays;

    private readonly MessageQueue mReceiveQueue;

    // The lengths of the packets in mTempMsgList, so they are recycled without being read.
    private readonly List<int> mTempMsgLengths = [];

    // Serialises Connect and Close, which the main thread, the time-out thread and the connect
    // completion can each reach at the same moment.
    protected readonly object mConnectLock = new();

    // The receive thread stops reading while more than this many receive buffers' worth of
    // packets wait for the main thread to take them. Packets in flight are then at most what
    // waits and the batch being delivered (each up to one read more) and one read being framed,
    // which the spare packet arrays can hold even when the pool has no room.
    private const int WAITING_BUFFERS = 4;
    private const int SPARE_BUFFERS = (2 * (WAITING_BUFFERS + 1)) + 1;

    private volatile SOCKSTAT mStatus;
    private volatile bool mReceiveWork;
    private long mReceivedBytes;

    // Events are delivered from this list so the event lock is not held while callbacks run.
    private readonly List<RvNetworkEvt> mDeliveringEvtList = [];

    // Lets a frame without events skip the event lock, as the packet queue's count does.
    private volatile int mQueuedEvtCount;

    protected RvNetworkBase(int maxBytesOnceSent, int maxReceiveBuffer)
    {
        mMaxBytesOnceSent = maxBytesOnceSent;
        mMaxReceiveBuffer = maxReceiveBuffer;
        mNetworkEvtList = [];
        mNetworkEvtLock = new object();
        mTempMsgList = [];
        mReceiveQueue = new MessageQueue(10);
        mReceiveMsgQueue = mReceiveQueue;
        mSpareArrays = new SpareArrays(SPARE_BUFFERS * (long)maxReceiveBuffer);
        mStatus = SOCKSTAT.CLOSED;
    }

    public Socket? ClientSocket => mClientSocket;

    /// <summary>Bytes read and framed by the receive thread since construction.</summary>
    public long ReceivedBytes => Interlocked.Read(ref mReceivedBytes);

    protected SOCKSTAT Status
    {
        get => mStatus;
        set => mStatus = value;
    }

    protected bool ReceiveWork => mReceiveWork;

    // Scripts pass every width as the same kind of number, so they choose the width by name.
    [LuaCallable(Name = "ReverseBytes16")]
    public static ushort ReverseBytes(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    [LuaCallable(Name = "ReverseBytes32")]
    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);

    [LuaCallable(Name = "ReverseBytes64")]
    public static ulong ReverseBytes(ulong value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>
    /// The script form of the three above: a Lua integer carries no width, so a 32-bit field is
    /// meant unless <paramref name="bits"/> says 16 or 64.
    /// </summary>
    [LuaCallable(Name = "ReverseBytes")]
    public static long ReverseBytesOfWidth(long value, int bits = 32) => bits switch
    {
        16 => BinaryPrimitives.ReverseEndianness((ushort)value),
        32 => BinaryPrimitives.ReverseEndianness((uint)value),
        64 => (long)BinaryPrimitives.ReverseEndianness((ulong)value),
        _ => throw new ArgumentOutOfRangeException(nameof(bits), bits, "ReverseBytes swaps 16, 32 or 64 bits"),
    };

    public void SetHostPort(string ip, int port)
    {
        mIp = ip;
        mPort = port;
    }

    public bool IsConnect() => mStatus == SOCKSTAT.CONNECTED;

    public int getStatus() => (int)mStatus;

    public void Connect()
    {
        lock (mConnectLock)
        {
            try
            {
                Close();
                ReleaseEndedConnection();
                DoConnect();
            }
            catch (ObjectDisposedException e)
            {
                mStatus = SOCKSTAT.CLOSED;
                ReportSocketConnected((int)ESocketError.ERROR_3, e.Message);
            }
            catch (Exception e)
            {
                mStatus = SOCKSTAT.CLOSED;
                ReportSocketConnected((int)ESocketError.ERROR_4, e.Message);
            }
        }
    }

    /// <summary>Releases the socket and stops the worker threads, whatever the state.</summary>
    public virtual void Dispose()
    {
        lock (mConnectLock)
        {
            Close();

            // A connection that ended by itself is already CLOSED, which Close leaves alone.
            ReleaseEndedConnection();
            StopAllThread();
        }

        GC.SuppressFinalize(this);
    }

    protected abstract void DoConnect();

    protected virtual void OnConnected()
    {
        // State and event come before the threads: a peer that closes at once makes the receive
        // thread end before this returns, and its closed event and CLOSED state must follow the
        // connect, not precede it.
        mStatus = SOCKSTAT.CONNECTED;
        ReportSocketConnected((int)ESocketError.NORMAL, "Connect successfully");
        StartAllThread();
    }

    public virtual void StartAllThread()
    {
        if (mReceiveThread == null)
        {
            mReceiveWork = true;
            mReceiveThread = new Thread(ReceiveLoop) { IsBackground = true, Name = "RvNetwork receive" };
            mReceiveThread.Start();
        }
    }

    public virtual void StopAllThread()
    {
        ((IDisposable)mReceiveMsgQueue).Dispose();
        var thread = mReceiveThread;
        if (thread != null)
        {
            mReceiveWork = false;
            thread.Join();
            mReceiveThread = null;
        }
    }

    protected virtual void DoClose()
    {
        StopAllThread();
        var socket = mClientSocket;
        socket?.Close();
        if (socket != null && socket.Connected)
        {
            throw new InvalidOperationException("Should close socket first!");
        }

        mClientSocket = null;
        mStatus = SOCKSTAT.CLOSED;
    }

    public virtual void Close()
    {
        lock (mConnectLock)
        {
            if (mClientSocket == null || mStatus == SOCKSTAT.CLOSED)
            {
                return;
            }

            try
            {
                DoClose();
                ReportSocketClosed((int)ESocketError.ERROR_5, "Disconnected!");
            }
            catch (Exception e)
            {
                ReportSocketClosed((int)ESocketError.ERROR_4, e.Message);
            }
        }
    }

    /// <summary>
    /// Splits the bytes received so far into packets and keeps the incomplete rest at the front
    /// of the buffer. Called on the receive thread after every read.
    /// </summary>
    protected abstract void DoReceive(StreamBuffer streamBuffer, ref int bufferCurLen);

    public virtual void UpdateNetwork()
    {
        UpdatePacket();
        UpdateEvt();
    }

    public virtual void SendMessage(byte[] bytes)
    {
    }

    protected void ReportSocketConnected(int result, string msg)
    {
        if (result < 0)
        {
            Log.Warning($"Socket connect result {result}: {msg}");
        }

        QueueEvt(ConnectHandler, OnConnect, result, msg);
    }

    protected void ReportSocketClosed(int result, string msg)
    {
        QueueEvt(ClosedHandler, OnClosed, result, msg);
    }

    private void QueueEvt(RvNetworkEvtCallback? handler, ScriptFunction? script, int result, string msg)
    {
        if (handler != null)
        {
            AddNetworkEvt(new RvNetworkEvt(this, result, msg, handler));
        }

        if (script != null)
        {
            AddNetworkEvt(new RvNetworkEvt(this, result, msg, (sender, r, m) => script.Call(sender, r, m)));
        }
    }

    protected void AddNetworkEvt(RvNetworkEvt evt)
    {
        lock (mNetworkEvtLock)
        {
            mNetworkEvtList.Add(evt);
            mQueuedEvtCount = mNetworkEvtList.Count;
        }
    }

    /// <summary>
    /// A connection that ended by itself (peer close, receive or send failure) is already
    /// <see cref="SOCKSTAT.CLOSED"/> but still holds its socket and worker threads; release them
    /// without telling the scripts again, so a reconnect starts fresh threads.
    /// </summary>
    protected void ReleaseEndedConnection()
    {
        if (mClientSocket == null || mStatus != SOCKSTAT.CLOSED)
        {
            return;
        }

        try
        {
            DoClose();
        }
        catch (Exception e)
        {
            Log.Warning("RvNetwork release of an ended connection failed: " + e.Message);
            mClientSocket = null;
        }
    }

    private void ReceiveLoop()
    {
        var streamBuffer = StreamBufferPool.GetStream(mMaxReceiveBuffer, false, true);
        var bufferCurLen = 0;
        try
        {
            var buffer = streamBuffer.GetBuffer();
            while (mReceiveWork)
            {
                var socket = mClientSocket;
                if (socket == null)
                {
                    Thread.Yield();
                    continue;
                }

                var readLen = socket.Receive(buffer, bufferCurLen, buffer.Length - bufferCurLen, SocketFlags.None);
                if (readLen == 0)
                {
                    throw new ObjectDisposedException("DisposeEX", "receive from server 0 bytes,closed it");
                }

                if (readLen < 0)
                {
                    throw new IOException("Unknow exception, readLen < 0" + readLen);
                }

                bufferCurLen += readLen;
                DoReceive(streamBuffer, ref bufferCurLen);
                Interlocked.Add(ref mReceivedBytes, readLen);
                WaitForDelivery();
                if (bufferCurLen == streamBuffer.size)
                {
                    throw new IOException("Receive from sever no enough buff size:" + bufferCurLen);
                }
            }
        }
        catch (ObjectDisposedException e)
        {
            ReportSocketClosed((int)ESocketError.ERROR_3, e.Message);
        }
        catch (Exception e)
        {
            ReportSocketClosed((int)ESocketError.ERROR_4, e.Message);
        }
        finally
        {
            StreamBufferPool.RecycleStream(streamBuffer);
            if (mStatus == SOCKSTAT.CONNECTED)
            {
                mStatus = SOCKSTAT.CLOSED;
            }
        }
    }

    /// <summary>
    /// Stops reading while the main thread has more waiting than it can take at once without
    /// the pool and the spare arrays running dry; the socket holds the rest meanwhile.
    /// </summary>
    private void WaitForDelivery()
    {
        var most = WAITING_BUFFERS * (long)mMaxReceiveBuffer;
        while (mReceiveWork && !mReceiveQueue.WaitUntilAtMost(most, 50))
        {
        }
    }

    private void UpdatePacket()
    {
        if (mReceiveMsgQueue.Empty())
        {
            return;
        }

        mReceiveQueue.MoveTo(mTempMsgList, mTempMsgLengths);
        try
        {
            foreach (var packet in mTempMsgList)
            {
                PacketHandler?.Invoke(packet);
                ReceivePkgHandle?.Call(packet);
            }
        }
        catch (Exception e)
        {
            Log.Error("Got exception :" + e.Message);
        }
        finally
        {
            StreamBufferPool.RecycleDelivered(mTempMsgList, mTempMsgLengths, mSpareArrays);
        }
    }

    private void UpdateEvt()
    {
        // Callbacks run outside the event lock: one that closes the connection waits for the
        // receive thread, and that thread needs the lock to queue its closed event. Events
        // queued while the batch runs are delivered in the same pass.
        if (mQueuedEvtCount == 0)
        {
            return;
        }

        while (true)
        {
            lock (mNetworkEvtLock)
            {
                if (mNetworkEvtList.Count == 0)
                {
                    return;
                }

                mDeliveringEvtList.AddRange(mNetworkEvtList);
                mNetworkEvtList.Clear();
                mQueuedEvtCount = 0;
            }

            try
            {
                foreach (var evt in mDeliveringEvtList)
                {
                    evt.evtHandle(evt.sender, evt.result, evt.msg);
                }
            }
            catch (Exception e)
            {
                Log.Error("Got exception :" + e.Message);
                return;
            }
            finally
            {
                mDeliveringEvtList.Clear();
            }
        }
    }
}
