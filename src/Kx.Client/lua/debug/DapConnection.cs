/*
 * Carries JSON messages between one editor and the main thread over TCP. The accept thread hands
 * each accepted client to a reader thread, which parses framed messages into the queue that `Take`
 * empties. Replies go straight out on the caller's thread through `Send`. The current client, its
 * stream and the sequence counter change together under one lock, whether the connection ends
 * through `Drop` or because the reader stops. In the second case the reader also queues
 * `Disconnected`, so the consumer learns of it in order, after the messages already read.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Kx.Engine.Diagnostics;

namespace Kx.Debug;

/// <summary>
/// The debug port: a loopback listener that takes one editor at a time and reads its messages
/// (Content-Length framed JSON) on a thread of its own into a queue the main thread drains.
/// A second editor is turned away while one is attached.
/// </summary>
public sealed class DapConnection : IDisposable
{
    /// <summary>A message no editor sent: the editor went away.</summary>
    public static readonly JsonObject Disconnected = new() { ["command"] = "(disconnected)" };

    /// <summary>
    /// Upper limit for a body, 16,777,216 bytes, checked before the array for it is allocated.
    /// </summary>
    private const int MaxMessage = 16 * 1024 * 1024;

    private readonly TcpListener mListener;
    private readonly BlockingCollection<JsonObject> mIncoming = new(new ConcurrentQueue<JsonObject>());
    /// <summary>
    /// Held for a whole message, so the header and body of two senders cannot interleave and the
    /// stream is not swapped midway.
    /// </summary>
    private readonly object mSendGate = new();
    private readonly Thread mAcceptThread;
    private TcpClient? mClient;
    private Stream? mStream;
    private int mSeq;
    /// <summary>
    /// Set by the disposing thread and read by the accept and reader threads, hence volatile.
    /// </summary>
    private volatile bool mDisposed;

    public DapConnection(int port)
    {
        mListener = new TcpListener(IPAddress.Loopback, port);
        mListener.Start();
        // Read back after `Start`, because port 0 lets the system pick a free one.
        Port = ((IPEndPoint)mListener.LocalEndpoint).Port;
        mAcceptThread = new Thread(Accept) { IsBackground = true, Name = "debug port" };
        mAcceptThread.Start();
    }

    public int Port { get; }

    public bool IsAttached => mClient is not null;

    /// <summary>The next message, waiting up to <paramref name="timeoutMs"/> (0: none waiting gives null).</summary>
    public JsonObject? Take(int timeoutMs) => mIncoming.TryTake(out var message, timeoutMs) ? message : null;

    public void Send(JsonObject message)
    {
        lock (mSendGate)
        {
            var stream = mStream;
            if (stream is null)
            {
                return;
            }

            // Writes into the caller's object. The counter restarts at 0 with each connection, so
            // an editor's first message is numbered 1.
            message["seq"] = ++mSeq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString());
            // The length counts encoded bytes, not characters; a 20-byte body is preceded by
            // "Content-Length: 20" and a blank line.
            var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                stream.Write(header);
                stream.Write(body);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The editor went away; its reader reports that.
            }
        }
    }

    /// <summary>Ends the current editor's connection (after a disconnect request).</summary>
    public void Drop()
    {
        // Clearing `mClient` here tells the reader, once its read ends, that it is no longer
        // current, so it queues no `Disconnected`.
        lock (mSendGate)
        {
            mStream?.Dispose();
            mClient?.Dispose();
            mStream = null;
            mClient = null;
            mSeq = 0;
        }
    }

    private void Accept()
    {
        while (!mDisposed)
        {
            TcpClient client;
            try
            {
                // Blocks until an editor connects; `Dispose` stops the listener, which makes this
                // throw and ends the thread.
                client = mListener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            if (mClient is not null)
            {
                Log.Warning("script debugger: an editor is already attached; the new connection is closed");
                client.Dispose();
                continue;
            }

            // Sends small writes at once instead of letting TCP hold them back to combine them.
            client.NoDelay = true;
            lock (mSendGate)
            {
                mClient = client;
                mStream = client.GetStream();
            }

            var reader = new Thread(() => Read(client)) { IsBackground = true, Name = "debug connection" };
            reader.Start();
        }
    }

    private void Read(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            while (ReadMessage(stream) is { } message)
            {
                mIncoming.Add(message);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or System.Text.Json.JsonException or FormatException)
        {
            if (!mDisposed)
            {
                Log.Warning($"script debugger: connection closed: {e.Message}");
            }
        }

        var current = false;
        lock (mSendGate)
        {
            // After a `Drop` another editor may already be attached, and this older reader must
            // not close that one's connection.
            if (ReferenceEquals(mClient, client))
            {
                current = true;
                mStream?.Dispose();
                mClient.Dispose();
                mStream = null;
                mClient = null;
                mSeq = 0;
            }
        }

        // An editor dropped after its disconnect request has had its session ended already.
        if (current && !mDisposed)
        {
            mIncoming.Add(Disconnected);
        }
    }

    /// <summary>One framed message, or null at the end of the stream.</summary>
    private static JsonObject? ReadMessage(Stream stream)
    {
        // -1 marks that no length was seen yet, since 0 passes the range check.
        var length = -1;
        var line = new StringBuilder();
        while (true)
        {
            var b = stream.ReadByte();
            if (b < 0)
            {
                return null;
            }

            // Lines end at "\n" and "\r" is discarded, so both line endings are accepted.
            if (b != '\n')
            {
                if (b != '\r')
                {
                    line.Append((char)b);
                }

                continue;
            }

            if (line.Length == 0)
            {
                if (length < 0)
                {
                    throw new FormatException("a message without Content-Length");
                }

                break;
            }

            var text = line.ToString();
            line.Clear();
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            // Other headers are ignored. For "content-length: 42" the colon is at 14 and the
            // length becomes 42.
            if (colon > 0 && text[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!int.TryParse(text[(colon + 1)..].Trim(), out length) || length < 0 || length > MaxMessage)
                {
                    throw new FormatException($"bad Content-Length \"{text}\"");
                }
            }
        }

        var body = new byte[length];
        // Waits for the whole body however it is split; a stream ending midway throws an
        // `IOException` type, which `Read` logs, unlike an end within the header, which returns
        // null.
        stream.ReadExactly(body);
        return JsonNode.Parse(body) as JsonObject ?? throw new FormatException("a message that is not a JSON object");
    }

    public void Dispose()
    {
        // Set before the sockets close, so the reader takes the resulting exception for a shutdown
        // and logs no warning.
        mDisposed = true;
        mListener.Stop();
        Drop();
        mIncoming.Dispose();
    }
}
