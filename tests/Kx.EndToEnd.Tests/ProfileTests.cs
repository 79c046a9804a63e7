/*
 * Plays one demo session with the script profiler and the frame log both switched on, then checks
 * the files they leave. The client must have exited before anything is read, so the whole session
 * sits in its own block. The flame graph goes first through an external validator and then through
 * ProfileReport, and the profiler's CSV is compared row by row with the frame log.
 */
using System.Globalization;
using Kx.EndToEnd.Tests.Support;
using Kx.Tools.Profile;
using Kx.Tools.Serve;
using Xunit.Abstractions;

namespace Kx.EndToEnd.Tests;

/// <summary>
/// The script profiler over a whole demo session: a speedscope file the viewer's schema accepts,
/// naming the demo's own script functions, and a frame CSV whose frame times are the frame log's.
/// </summary>
public sealed class ProfileTests : IClassFixture<BootContent>, IAsyncLifetime
{
    private readonly BootContent mContent;
    private readonly ITestOutputHelper mOutput;
    private DevServer mServer = null!;

    public ProfileTests(BootContent content, ITestOutputHelper output)
    {
        mContent = content;
        mOutput = output;
    }

    /// <summary>
    /// The game port is asked for here because the demo needs a game server; the test reads the
    /// port it got from mServer.Game.
    /// </summary>
    public async Task InitializeAsync() => mServer = await DevServer.StartAsync(mContent.ServerFolder, [0], gamePort: 0);

    public async Task DisposeAsync() => await mServer.DisposeAsync();

    [Fact]
    public async Task A_profiled_demo_writes_a_valid_flame_graph_of_its_scripts_and_frames_that_agree_with_the_frame_log()
    {
        var folder = mContent.NewFolder("profile");
        var profile = Path.Combine(folder, "demo.speedscope.json");
        var frameLog = Path.Combine(folder, "frames.csv");
        var game = "127.0.0.1:" + mServer.Game!.Port.ToString(CultureInfo.InvariantCulture);
        using (var client = ClientProcess.Start(mContent.Package, mContent.NewFolder("data"), mServer.Addresses[0], null,
            "--game-server", game, "--demo", "--profile", profile, "--frame-log", frameLog))
        {
            await client.WaitFor("demo: waiting for the connection to drop", timeout: TimeSpan.FromMinutes(2));
            // The demo pauses until its connection drops, so the fault is raised only after that
            // line, and withdrawn once the loss is logged so that a new connection can last.
            mServer.Faults.DropGameConnections = true;
            await client.WaitFor("game: connection lost");
            mServer.Faults.DropGameConnections = false;
            await client.WaitFor("demo: complete");
            // The profile is reported as written after the interrupt, so the test waits for that
            // line and a clean exit before opening the file.
            client.Interrupt();
            mOutput.WriteLine(await client.WaitFor("Script profile written to"));
            Assert.Equal(0, await client.WaitForExit());
        }

        var (code, output) = await NodeTest.Run(TimeSpan.FromMinutes(1), "validate-speedscope.js", profile);
        Assert.True(code == 0, output);

        var report = ProfileReport.Read(profile);
        // Functions without a file are passed over, and the rest are ranked by total time; fewer
        // than five from the game folder fails with the report as message.
        var hottest = report.Functions.Where(f => f.File is { } file && file.StartsWith("game/", StringComparison.Ordinal))
            .OrderByDescending(f => f.Total).Take(5).Select(f => f.Name).ToList();
        Assert.True(hottest.Count == 5, report.Format(10));
        Assert.Contains(report.Functions.OrderByDescending(f => f.Total).Take(10), f => f.Name.StartsWith("Update <Main.lua:", StringComparison.Ordinal));
        var text = report.Format(10);
        mOutput.WriteLine(text);
        Assert.Contains(hottest[0], text, StringComparison.Ordinal);

        // Keyed by frame number. Logged text may itself contain commas, but only the first two
        // fields are used, so the extra pieces do no harm.
        var logged = File.ReadAllLines(frameLog).Skip(1).Select(l => l.Split(',')).ToDictionary(f => f[0], f => f[1]);
        var profiled = File.ReadAllLines(ScriptProfilerCsv(profile)).Skip(1).Select(l => l.Split(',')).ToList();
        Assert.Equal(logged.Count, profiled.Count);
        // Times are compared as text, so both files must also format them alike. Together with the
        // equal counts this leaves no frame in just one of them.
        Assert.All(profiled, row => Assert.Equal(logged[row[0]], row[1]));
        Assert.Contains(profiled, row => double.Parse(row[2], CultureInfo.InvariantCulture) > 0 && double.Parse(row[4], CultureInfo.InvariantCulture) > 0);
    }

    private static string ScriptProfilerCsv(string profile) => Kx.Lua.Debug.ScriptProfiler.CsvPathOf(profile);
}
