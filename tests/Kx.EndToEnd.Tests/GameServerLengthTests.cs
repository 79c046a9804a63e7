using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kx.EndToEnd.Tests.Support;
using Kx.Tools.Serve;

namespace Kx.EndToEnd.Tests;

/// <summary>
/// The booted client's scripts against a game server that answers the login with a length prefix
/// the receive buffer can never hold: the connection ends at once and the scripts say so, instead
/// of waiting for the rest of a packet that cannot arrive.
/// </summary>
public sealed class GameServerLengthTests : IClassFixture<BootContent>, IAsyncLifetime
{
    private readonly BootContent mContent;
    private DevServer mServer = null!;

    public GameServerLengthTests(BootContent content) => mContent = content;

    public async Task InitializeAsync() => mServer = await DevServer.StartAsync(mContent.ServerFolder, [0]);

    public async Task DisposeAsync() => await mServer.DisposeAsync();

    [Theory]
    [InlineData(65_537)]
    [InlineData(int.MaxValue)]
    public async Task A_login_answered_with_a_length_the_buffer_cannot_hold_fails_at_once(int length)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var answered = AnswerOnceWith(listener, length);

        var game = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        using var client = ClientProcess.Start(mContent.Package, mContent.NewFolder("data"), mServer.Addresses[0], null, "--game-server", game, "--demo");
        await client.WaitFor("game: channel login as ");
        using var peer = await answered;

        // The login reply never comes: the scripts hear the close and give the login up.
        await client.WaitFor("game: game server: login refused", timeout: TimeSpan.FromSeconds(20));
        Assert.DoesNotContain(client.Lines, l => l.Contains("game: logged in as ", StringComparison.Ordinal));
    }

    // Accepts the client, waits for its first bytes (the login request) and answers with the prefix.
    private static async Task<Socket> AnswerOnceWith(Socket listener, int length)
    {
        using var cancel = new CancellationTokenSource(ClientProcess.DefaultWait);
        var peer = await listener.AcceptAsync(cancel.Token);
        await peer.ReceiveAsync(new byte[256], cancel.Token);
        await peer.SendAsync(BitConverter.GetBytes(length).Concat(new byte[] { 1, 2, 3 }).ToArray(), cancel.Token);
        return peer;
    }
}
