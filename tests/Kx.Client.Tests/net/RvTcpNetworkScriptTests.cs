/*
 * Drives RvTcpNetwork from a Lua script over a loopback connection. The script's handlers append
 * to the events and packets tables, and its frame function pumps the network once and returns both
 * counts. RunUntil calls that function until enough has been recorded, so the Lua callbacks run on
 * the test thread.
 */
using Kx.Lua;
using Kx.Net;

namespace Kx.Tests.Net;

public sealed class RvTcpNetworkScriptTests
{
    [Fact]
    public async Task A_script_connects_receives_packets_as_strings_answers_and_is_told_about_the_close()
    {
        NetScriptTypes.Register();
        using var lua = new LuaState();
        using var server = new LoopbackServer();
        var accept = server.AcceptAsync();
        lua.SetGlobal("port", server.Port);
        // Each message is two little-endian 32-bit integers: the total length, 8, then a value.
        // Lua strings count from 1, so the value starts at byte 5. The answer carries it
        // byte-swapped: 0x12345678 arrives as 78 56 34 12 and goes back as 12 34 56 78.
        lua.DoString("""
            events = {}
            packets = {}
            net = Kx.Net.RvTcpNetwork.New(4096, 1024)
            net.OnConnect = function(sender, result, msg)
                events[#events + 1] = "connect " .. result .. " " .. msg .. " " .. tostring(sender == net)
            end
            net.OnClosed = function(sender, result, msg) events[#events + 1] = "closed " .. result end
            net.ReceivePkgHandle = function(bytes)
                packets[#packets + 1] = bytes
                net:SendMessage(string.pack("<I4I4", 8, Kx.Net.RvTcpNetwork.ReverseBytes32(string.unpack("<I4", bytes, 5))))
            end
            net:SetHostPort("127.0.0.1", port)
            net:Connect()
            function frame() net:UpdateNetwork() return #events, #packets end
            """);
        var frame = lua.GetFunction("frame")!;
        RunUntil(frame, events: 1, packets: 0);
        var peer = await accept;

        peer.Send([8, 0, 0, 0, 0x78, 0x56, 0x34, 0x12]);
        RunUntil(frame, events: 1, packets: 1);
        var answer = new byte[8];
        var read = 0;
        // TCP may hand over the eight bytes in several pieces, so reading goes on until all have
        // arrived.
        while (read < 8)
        {
            read += await peer.ReceiveAsync(answer.AsMemory(read));
        }

        lua.DoString("net:Close()");
        // One Close yields two closed events, -3 and -5, which with the connect event make three.
        RunUntil(frame, events: 3, packets: 1);

        Assert.Equal(true, lua.DoString("return packets[1] == string.pack('<I4I4', 8, 0x12345678)")[0]);
        Assert.Equal([8, 0, 0, 0, 0x12, 0x34, 0x56, 0x78], answer);
        Assert.Equal<object?>(["connect 0 Connect successfully true", "closed -3", "closed -5", (long)SOCKSTAT.CLOSED],
            lua.DoString("return events[1], events[2], events[3], net:getStatus()"));
    }

    /// <summary>
    /// Both counts are lower bounds. The Lua integers arrive as boxed long values, hence the casts.
    /// </summary>
    private static void RunUntil(ScriptFunction frame, int events, int packets)
    {
        var deadline = DateTime.UtcNow + LoopbackServer.Patience;
        while (true)
        {
            var counts = frame.CallWithResults();
            if ((long)counts[0]! >= events && (long)counts[1]! >= packets)
            {
                return;
            }

            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {events} events and {packets} packets");
            Thread.Yield();
        }
    }
}
