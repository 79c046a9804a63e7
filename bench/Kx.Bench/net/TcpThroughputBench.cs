/*
 * Compares the cost of packet delivery through RvTcpNetwork with bare socket reads. Setup connects
 * each reader to a LoopbackStreamer of its own, so neither takes bytes meant for the other. Each
 * benchmark then requests mBytesPerOp bytes from its sender and reads until that amount has come
 * in, which leaves the stream drained for the next invocation.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kx.Net;

namespace Kx.Bench.Net;

/// <summary>
/// Packets streamed from a local sender: delivered one by one through UpdateNetwork to a
/// handler, against a plain socket reader that only counts the same bytes. One operation is
/// 16 MiB of packets.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class TcpThroughputBench
{
    private const long BYTES_PER_OP = 16L * 1024 * 1024;

    private LoopbackStreamer mNetworkSender = null!;
    private LoopbackStreamer mRawSender = null!;
    private RvTcpNetwork mNetwork = null!;
    private Socket mRawSocket = null!;
    private byte[] mRawBuffer = null!;
    private long mPackets;
    private long mBytesPerOp;

    [Params(64, 16 * 1024)]
    public int PacketSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mNetworkSender = new LoopbackStreamer(PacketSize);
        mRawSender = new LoopbackStreamer(PacketSize);
        // Dividing first rounds down to whole chunks: with a 48 KiB chunk, 16 MiB would become 341
        // chunks, or 16,368 KiB.
        mBytesPerOp = BYTES_PER_OP / mNetworkSender.ChunkSize * mNetworkSender.ChunkSize;

        // Both readers use the same buffer size; two large packets per read keep copies cheap.
        var receiveBuffer = Math.Max(16 * 1024, 2 * PacketSize);
        mRawBuffer = new byte[receiveBuffer];
        var connected = new ManualResetEventSlim();
        mNetwork = new RvTcpNetwork(4096, receiveBuffer)
        {
            ConnectHandler = (_, result, _) => connected.Set(),
            PacketHandler = _ => mPackets++,
        };
        mNetwork.SetHostPort("127.0.0.1", mNetworkSender.Port);
        mNetwork.Connect();
        // The connect handler is awaited by pumping UpdateNetwork. It ignores its result argument,
        // so IsConnect is asked afterwards whether the connection stands.
        while (!connected.IsSet)
        {
            mNetwork.UpdateNetwork();
        }

        if (!mNetwork.IsConnect())
        {
            throw new InvalidOperationException("bench connection failed");
        }

        mRawSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        mRawSocket.Connect("127.0.0.1", mRawSender.Port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mNetwork.Dispose();
        mRawSocket.Dispose();
        mNetworkSender.Dispose();
        mRawSender.Dispose();
    }

    [Benchmark(Baseline = true, Description = "plain socket, count bytes")]
    public long PlainSocket()
    {
        mRawSender.Request(mBytesPerOp);
        var total = 0L;
        // A single Receive may return less than the buffer holds, so the returned sizes are
        // summed.
        while (total < mBytesPerOp)
        {
            total += mRawSocket.Receive(mRawBuffer);
        }

        return total;
    }

    [Benchmark(Description = "RvTcpNetwork, UpdateNetwork to handler")]
    public long Network()
    {
        // mPackets keeps counting across invocations, so the goal is relative to its present
        // value. A full 16 MiB is 262,144 packets of 64 bytes; the division holds only while
        // PacketSize is a packet's whole size on the wire.
        var target = mPackets + (mBytesPerOp / PacketSize);
        mNetworkSender.Request(mBytesPerOp);
        while (mPackets < target)
        {
            mNetwork.UpdateNetwork();
        }

        return mPackets;
    }
}
