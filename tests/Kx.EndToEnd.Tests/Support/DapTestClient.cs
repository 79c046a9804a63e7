/*
 * Speaks the debug protocol synchronously over one socket, with no reader thread: messages are
 * read only inside Request and WaitForEvent. Whichever of them meets a message it is not looking
 * for puts it in mEvents, where WaitForEvent looks before reading on. Calls must therefore come
 * one at a time.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Kx.EndToEnd.Tests.Support;

/// <summary>A few requests of the debug protocol over a socket, for tests that need no editor's client.</summary>
internal sealed class DapTestClient : IDisposable
{
    private readonly TcpClient mClient;
    private readonly NetworkStream mStream;
    private readonly List<JsonObject> mEvents = [];
    private int mSeq;

    private DapTestClient(TcpClient client)
    {
        mClient = client;
        mStream = client.GetStream();
        // A silent debug port makes a read throw after 30 seconds instead of hanging the test.
        mStream.ReadTimeout = 30_000;
    }

    public static async Task<DapTestClient> Connect(int port)
    {
        var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        return new DapTestClient(client);
    }

    /// <summary>Sends a request and returns its response (events that come first are kept).</summary>
    public JsonObject Request(string command, JsonObject? arguments = null)
    {
        var seq = ++mSeq;
        var message = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command, ["arguments"] = arguments ?? [] };
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        // The length counts UTF-8 bytes, not characters: "é" adds 2.
        mStream.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
        mStream.Write(body);
        while (true)
        {
            var received = Read();
            // Matched by number, so a refusal is returned as well; callers check "success"
            // themselves.
            if ((string?)received["type"] == "response" && (int?)received["request_seq"] == seq)
            {
                return received;
            }

            mEvents.Add(received);
        }
    }

    public JsonObject WaitForEvent(string name)
    {
        var kept = mEvents.FindIndex(e => (string?)e["event"] == name);
        if (kept >= 0)
        {
            var found = mEvents[kept];
            // Removed once handed out, so waiting again for the same name needs another event; the
            // oldest kept one goes first.
            mEvents.RemoveAt(kept);
            return found;
        }

        while (true)
        {
            var received = Read();
            if ((string?)received["event"] == name)
            {
                return received;
            }

            mEvents.Add(received);
        }
    }

    private JsonObject Read()
    {
        var header = new StringBuilder();
        // Reads byte by byte up to the blank line so that nothing of the body is consumed.
        while (!header.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            var b = mStream.ReadByte();
            if (b < 0)
            {
                throw new IOException("the debug port closed the connection");
            }

            header.Append((char)b);
        }

        // "Content-Length: 42" gives 42; this relies on it being the sole header.
        var length = int.Parse(header.ToString().Split(':')[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var body = new byte[length];
        // A socket read may return part of the body; ReadExactly continues until all of it is in.
        mStream.ReadExactly(body);
        return (JsonObject)JsonNode.Parse(body)!;
    }

    public void Dispose() => mClient.Dispose();
}
