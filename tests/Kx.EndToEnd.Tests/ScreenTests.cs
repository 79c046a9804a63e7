using System.Globalization;
using Kx.EndToEnd.Tests.Support;
using Kx.Tools.Serve;

namespace Kx.EndToEnd.Tests;

/// <summary>
/// Each game screen opened by --screen in the booted client: its widgets are made through the
/// script binding, so a member the binding lacks or refuses shows as a logged error.
/// </summary>
public sealed class ScreenTests : IClassFixture<BootContent>, IAsyncLifetime
{
    private readonly BootContent mContent;
    private DevServer mServer = null!;

    public ScreenTests(BootContent content) => mContent = content;

    public async Task InitializeAsync() => mServer = await DevServer.StartAsync(mContent.ServerFolder, [0], gamePort: 0);

    public async Task DisposeAsync() => await mServer.DisposeAsync();

    [Theory]
    [InlineData("Inventory")]
    [InlineData("Chat")]
    [InlineData("Lottery")]
    public async Task A_screen_opens_and_stays_up_through_the_login_without_errors(string screen)
    {
        var game = "127.0.0.1:" + mServer.Game!.Port.ToString(CultureInfo.InvariantCulture);
        using var client = ClientProcess.Start(mContent.Package, mContent.NewFolder("data"), mServer.Addresses[0], null, "--game-server", game, "--demo", "--screen", screen);

        await client.WaitFor($"screens: {screen} open");

        // Seconds later (the demo presses login after a pause): the rows and texts have been built.
        await client.WaitFor("game: channel login as ");
        Assert.DoesNotContain(client.Lines, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("Lua call", StringComparison.Ordinal));
    }
}
