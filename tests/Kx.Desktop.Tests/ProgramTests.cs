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
            lock (lines)
            {
                lines.Add(message);
            }
        };
        Log.MessageLogged += listener;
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

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--bogus")]
    public void Bad_arguments_exit_with_usage(params string[] args)
    {
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void Options_parse_folders_and_frames()
    {
        var options = ClientOptions.Parse(["--package", "pkg", "--frames", "0"]);

        Assert.Equal(Path.GetFullPath("pkg"), options.PackageFolder);
        Assert.Equal(0, options.Frames);
        Assert.False(options.Headless);
    }
}
