using System.Globalization;
using Kx.Engine.Diagnostics;
using Kx.EndToEnd.Tests.Support;
using Kx.Tools.Serve;

namespace Kx.EndToEnd.Tests;

/// <summary>
/// The frame budget of the played demo, read from its frame log: once the game scripts run, no
/// frame may stall the main thread. Headless, so the time is the host's own work and never a
/// software rasteriser's. Quiet, the slowest such frame takes about 30-60 ms; the limit is set well
/// above what a test run on a busy machine stretches that to, and well below the half-second
/// stalls it is there to catch (block compression or bundle decoding on the main thread).
/// </summary>
public sealed class FrameBudgetTests : IClassFixture<BootContent>, IAsyncLifetime
{
    private const double LIMIT_MS = 300;
    private const string GAME_STARTED = "Main loaded";

    private readonly BootContent mContent;
    private DevServer mServer = null!;

    public FrameBudgetTests(BootContent content) => mContent = content;

    public async Task InitializeAsync() => mServer = await DevServer.StartAsync(mContent.ServerFolder, [0], gamePort: 0);

    public async Task DisposeAsync() => await mServer.DisposeAsync();

    [Fact]
    public async Task No_frame_of_the_demo_after_the_game_starts_stalls_the_main_thread()
    {
        var game = "127.0.0.1:" + mServer.Game!.Port.ToString(CultureInfo.InvariantCulture);
        var frameLog = Path.Combine(mContent.NewFolder("frames"), "frames.csv");
        using var client = ClientProcess.Start(mContent.Package, mContent.NewFolder("data"), mServer.Addresses[0], null,
            "--game-server", game, "--demo", "--frame-log", frameLog);

        await client.WaitFor("demo: waiting for the connection to drop", timeout: TimeSpan.FromSeconds(120));
        mServer.Faults.DropGameConnections = true;
        await client.WaitFor("game: connection lost");
        mServer.Faults.DropGameConnections = false;
        Assert.Equal(0, await client.WaitForExit());

        var frames = File.ReadLines(frameLog).Skip(1).Select(l => l.Split(',', 4)).ToList();
        var started = frames.FindIndex(f => f[3].Contains(GAME_STARTED, StringComparison.Ordinal));
        Assert.True(started >= 0, $"the frame log never shows \"{GAME_STARTED}\"");
        Assert.Contains(frames[started..], f => f[3].Contains("demo: complete", StringComparison.Ordinal));
        var longFrames = frames.Skip(started + 1)
            .Where(f => double.Parse(f[1], CultureInfo.InvariantCulture) > LIMIT_MS)
            .Select(f => $"frame {f[0]}: {f[1]} ms, slowest {f[2]}, logged: {f[3]}")
            .ToList();
        Assert.True(longFrames.Count == 0, $"frames over {LIMIT_MS} ms after the game started:\n" + string.Join('\n', longFrames));
        Assert.Equal(FrameLog.HEADER, File.ReadLines(frameLog).First());
    }
}
