/*
 * Runs the desktop client inside the test process by calling `Program.Main` with command line
 * arguments, then checks the exit code, the log and the folders left on disk. Tests that read the
 * log attach a listener to the static event before the call and detach it in `finally`. The tests
 * expect 0 for a completed run, 1 for a package folder that cannot be used and 2 for bad
 * arguments. The last tests call `ClientOptions.Parse` directly and start no client.
 */
using Kx.Engine.Diagnostics;

namespace Kx.Desktop.Tests;

public class ProgramTests
{
    [Fact]
    public void Headless_run_ticks_the_asked_frames_into_the_given_folders()
    {
        var root = Path.Combine(Path.GetTempPath(), "kx-client-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        Log.Listener listener = (_, message, _) =>
        {
            // The lock, taken again when the list is read, keeps a message logged from another
            // thread from changing the list during an append or a search.
            lock (lines)
            {
                lines.Add(message);
            }
        };
        Log.MessageLogged += listener;
        // A package without an `AssetBundles` folder ends with exit code 1, so an empty one is
        // made here. The data folder is left out on purpose of the check below: the run has to
        // create it.
        Directory.CreateDirectory(Path.Combine(root, "package", "AssetBundles"));
        try
        {
            var code = Program.Main(["--headless", "--frames", "4", "--data", Path.Combine(root, "data"), "--package", Path.Combine(root, "package")]);

            Assert.Equal(0, code);
            Assert.True(Directory.Exists(Path.Combine(root, "data")));
            lock (lines)
            {
                Assert.Contains(lines, l => l.StartsWith("kx-client ran 4 frames", StringComparison.Ordinal));
            }
        }
        finally
        {
            Log.MessageLogged -= listener;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_UI_demo_scene_builds_and_runs_headless()
    {
        var root = Path.Combine(Path.GetTempPath(), "kx-client-" + Guid.NewGuid().ToString("N"));
        var lines = new List<(LogLevel Level, string Message)>();
        Log.Listener listener = (level, message, _) =>
        {
            lock (lines)
            {
                lines.Add((level, message));
            }
        };
        Log.MessageLogged += listener;
        try
        {
            // No package folder is created here, yet the run must end with 0 when this scene is
            // named.
            var code = Program.Main(["--headless", "--scene", "UIDemo", "--frames", "3", "--data", Path.Combine(root, "data"), "--package", Path.Combine(root, "package")]);

            Assert.Equal(0, code);
            lock (lines)
            {
                Assert.Contains(lines, l => l.Message == "First scene \"UIDemo\" loaded");
                // Only errors that mention the UI or the frame counter count as failures; other
                // errors logged during the run are tolerated.
                Assert.DoesNotContain(lines, l => l.Level == LogLevel.Error && (l.Message.Contains("UI", StringComparison.Ordinal) || l.Message.Contains("FrameCounter", StringComparison.Ordinal)));
            }
        }
        finally
        {
            Log.MessageLogged -= listener;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Simulate_run_boots_the_scripts_straight_from_the_content_project()
    {
        var folder = AppContext.BaseDirectory;
        // Climbs from the test output folder to the one holding the solution file. Above the root
        // `GetDirectoryName` gives null and `Path.Combine` then throws, so a missing file fails
        // the test and does not loop for ever.
        while (!File.Exists(Path.Combine(folder, "Kx.sln")))
        {
            folder = Path.GetDirectoryName(folder)!;
        }

        var data = Path.Combine(Path.GetTempPath(), "kx-client-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        Log.Listener listener = (_, message, _) =>
        {
            lock (lines)
            {
                lines.Add(message);
            }
        };
        Log.MessageLogged += listener;
        try
        {
            var code = Program.Main(["--simulate", Path.Combine(folder, "content"), "--headless", "--no-logo", "--frames", "30", "--data", data]);

            Assert.Equal(0, code);
            lock (lines)
            {
                Assert.Contains(lines, l => l.Contains("GameLaunch game stage complete", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.Contains("Main loaded", StringComparison.Ordinal));
                // Booting from the content project must not ask for a remote version, so the line
                // that logs such a request must be absent.
                Assert.DoesNotContain(lines, l => l.StartsWith("GetRemoteVersion url:", StringComparison.Ordinal));
            }
        }
        finally
        {
            Log.MessageLogged -= listener;
            // The run may fail before it creates the data folder, and deleting a missing folder
            // would throw and hide the real failure.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    /// <summary>
    /// Covers a missing value, a negative and a non-numeric count, an unknown switch and a missing
    /// project folder. The server cases lack a port, use port 0, exceed the highest port 65535, or
    /// lack a host.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--bogus")]
    [InlineData("--simulate", "no-such-content-project")]
    [InlineData("--game-server", "127.0.0.1")]
    [InlineData("--game-server", "127.0.0.1:0")]
    [InlineData("--game-server", "127.0.0.1:70000")]
    [InlineData("--game-server", ":17110")]
    public void Bad_arguments_exit_with_usage(params string[] args)
    {
        Assert.Equal(2, Program.Main(args));
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("empty", "holds no \"AssetBundles\" folder")]
    [InlineData("file", "holds no \"AssetBundles\" folder")]
    public void A_package_folder_that_cannot_be_booted_from_is_an_error_with_exit_code_1(string kind, string message)
    {
        var root = Path.Combine(Path.GetTempPath(), "kx-client-" + Guid.NewGuid().ToString("N"));
        var package = Path.Combine(root, "package");
        if (kind == "empty")
        {
            Directory.CreateDirectory(package);
        }
        else if (kind == "file")
        {
            Directory.CreateDirectory(package);
            // A file takes the name of the expected folder, so a check that only asks whether the
            // path exists would wrongly accept it.
            File.WriteAllText(Path.Combine(package, "AssetBundles"), "not a folder");
        }

        var error = new StringWriter();
        var saved = Console.Error;
        // The error stream belongs to the whole process, so the saved writer is put back in
        // `finally`.
        Console.SetError(error);
        try
        {
            Assert.Equal(1, Program.Main(["--headless", "--frames", "4", "--data", Path.Combine(root, "data"), "--package", package]));
            Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
            // The package has to be checked before the data folder is created, so a refused start
            // leaves no data behind.
            Assert.False(Directory.Exists(Path.Combine(root, "data")));
        }
        finally
        {
            Console.SetError(saved);
            // In the "missing" case the test creates nothing on disk, so there may be no folder to
            // delete.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
        }
    }

    [Fact]
    public void Options_parse_folders_and_frames()
    {
        var options = ClientOptions.Parse(["--package", "pkg", "--frames", "0"]);

        // A relative folder is resolved against the current directory. Zero frames is a valid
        // count, unlike the -3 refused above.
        Assert.Equal(Path.GetFullPath("pkg"), options.PackageFolder);
        Assert.Equal(0, options.Frames);
        Assert.False(options.Headless);
    }

    [Fact]
    public void Options_parse_the_game_server_and_the_demo_switch()
    {
        var options = ClientOptions.Parse(["--game-server", "127.0.0.1:17999", "--demo"]);

        Assert.Equal(("127.0.0.1", 17999), options.GameServer);
        Assert.True(options.Demo);
        // A demo in a window plays through the update question as well.
        Assert.True(options.AutoDismissAlerts);
        Assert.Null(ClientOptions.Parse([]).GameServer);
        Assert.False(ClientOptions.Parse([]).AutoDismissAlerts);
    }
}
