/*
 * Times one 64-byte round trip in two ways, with a separate echo server for each client. Setup
 * connects both clients before timing starts. NetworkRoundTrip sends a pooled message and pumps
 * UpdateNetwork until the packet handler has raised mReplies, while PlainRoundTrip sends and
 * blocks in Receive until the whole packet is back.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kx.DataStruct;
using Kx.Net;

namespace Kx.Bench.Net;

/// <summary>
/// One 64-byte packet at a time to a local echo server and back: through SendMessage and
/// UpdateNetwork, against a plain blocking socket doing the same.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class TcpPingPongBench
{
    private const int SIZE = 64;

    private LoopbackEcho mNetworkEcho = null!;
    private LoopbackEcho mPlainEcho = null!;
    private RvTcpNetwork mNetwork = null!;
    private Socket mPlain = null!;
    private readonly byte[] mPlainMessage = new byte[SIZE];
    private int mReplies;

    [GlobalSetup]
    public void Setup()
    {
        mNetworkEcho = new LoopbackEcho(SIZE);
        mPlainEcho = new LoopbackEcho(SIZE);
        var connected = new ManualResetEventSlim();
        mNetwork = new RvTcpNetwork(4096, 32 * 1024)
        {
            ConnectHandler = (_, _, _) => connected.Set(),
            PacketHandler = _ => mReplies++,
        };
        mNetwork.SetHostPort("127.0.0.1", mNetworkEcho.Port);
        mNetwork.Connect();
        // Pumps until the connect handler sets the event. The handler ignores its result, so
        // IsConnect is asked afterwards to tell success from failure.
        while (!connected.IsSet)
        {
            mNetwork.UpdateNetwork();
        }

        if (!mNetwork.IsConnect())
        {
            throw new InvalidOperationException("bench connection failed");
        }

        mPlain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        mPlain.Connect("127.0.0.1", mPlainEcho.Port);
        // The first four bytes hold the packet's whole length, 64, which counts the prefix itself.
        BitConverter.TryWriteBytes(mPlainMessage, SIZE);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mNetwork.Dispose();
        mPlain.Dispose();
        mNetworkEcho.Dispose();
        mPlainEcho.Dispose();
    }

    [Benchmark(Baseline = true, Description = "plain blocking socket")]
    public int PlainRoundTrip()
    {
        mPlain.Send(mPlainMessage);
        var read = 0;
        // TCP may hand over the 64 bytes in pieces, so each read goes on at the offset reached so
        // far.
        while (read < SIZE)
        {
            read += mPlain.Receive(mPlainMessage, read, SIZE - read, SocketFlags.None);
        }

        return read;
    }

    [Benchmark(Description = "RvTcpNetwork SendMessage, UpdateNetwork")]
    public int NetworkRoundTrip()
    {
        var message = StreamBufferPool.GetBuffer(SIZE);
        BitConverter.TryWriteBytes(message, SIZE);
        // Worked out before the send, so that an early reply is not missed: with 10 replies
        // counted, the loop ends at 11.
        var expected = mReplies + 1;
        mNetwork.SendMessage(message);
        while (mReplies < expected)
        {
            mNetwork.UpdateNetwork();
        }

        return mReplies;
    }
}
