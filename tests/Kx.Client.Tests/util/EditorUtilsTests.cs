/*
 * Checks command-line lookup and the launch of a file browser, using a small script that records
 * its arguments.
 */
namespace Kx.Tests;

public class EditorUtilsTests
{
    /// <summary>
    /// The first argument that begins with the name wins, and its text between the first and second
    /// "=" is returned. A match without a value ends the search: "-server=" gives an empty string
    /// although "-server=later" follows.
    /// </summary>
    [Theory]
    [InlineData("-channel", "-channel=a=b", "a")]
    [InlineData("-channel", "-channel", "")]
    [InlineData("-chan", "-channel=x", "x")]
    [InlineData("-missing", "-channel=x", "")]
    [InlineData("-server", "-server=", "")]
    public void Command_args_give_the_second_field_of_the_first_match(string name, string arg, string expected)
    {
        Assert.Equal(expected, EditorUtils.GetCommandArgs(name, ["kx-client", "-other=1", arg, "-channel=later", "-server=later"]));
    }

    [Fact]
    public void The_file_browser_gets_the_folder_as_its_one_argument_without_a_shell()
    {
        // The script and the Unix file mode below don't work on Windows, so the test passes there
        // without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // A stand-in browser that records what it was given, one argument per line.
        var dir = Directory.CreateTempSubdirectory("kx-browser-").FullName;
        try
        {
            var browser = Path.Combine(dir, "browser");
            File.WriteAllText(browser, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > \"$0.args\"\n");
            File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // If a shell read this name, the touch commands would create x1, x2 or x3 and the
            // spaces would split it. The directory listing at the end shows that none of them ran.
            var folder = $"{dir}/a b; touch {dir}/x1 $(touch {dir}/x2) `touch {dir}/x3` \"q\" 'q' *";

            using (var process = EditorUtils.StartBrowser(browser, folder))
            {
                Assert.NotNull(process);
                process.WaitForExit();
            }

            Assert.Equal(["1", folder], File.ReadAllLines(browser + ".args"));
            Assert.Equal(["browser", "browser.args"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_missing_file_browser_is_a_warning_not_a_failure()
    {
        using var log = new LogCapture();
        Assert.Null(EditorUtils.StartBrowser("/nonexistent/kx-browser", "/tmp"));
        Assert.True(log.Has(Kx.Engine.Diagnostics.LogLevel.Warning, "ExplorerFolder: cannot start /nonexistent/kx-browser"));
    }
}
