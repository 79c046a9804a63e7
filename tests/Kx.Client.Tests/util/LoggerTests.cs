/*
 * Exercises Logger, LoggerHelper and CrashReporter through their two outputs: log lines caught by
 * LogCapture and the report file in the engine's persistent folder. The constructor starts an
 * engine on temporary folders and sets the static version strings that the expected texts contain.
 * Each test then logs or reports something and reads back the captured lines or the file. Dispose
 * clears the versions before it shuts the engine down.
 */
using Kx.Engine;
using Kx.Engine.Diagnostics;

namespace Kx.Tests;

/// <summary>
/// The version strings are static, so these tests share a collection with others that touch
/// process-wide state and do not run in parallel with them.
/// </summary>
[Collection(UtilSerialCollection.Name)]
public sealed class LoggerTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public LoggerTests()
    {
        Logger.StarterVerstion = "s1";
        Logger.GameVerstion = "g2";
    }

    /// <summary>
    /// Worked out on each use from the static Application, so it needs the engine from mEngine to
    /// be running.
    /// </summary>
    private string ReportFile => Path.Combine(Engine.Platform.Application.PersistentDataPath, CrashReporter.REPORT_FILE_NAME);

    public void Dispose()
    {
        Logger.StarterVerstion = string.Empty;
        Logger.GameVerstion = string.Empty;
        mEngine.Dispose();
    }

    /// <summary>
    /// With no arguments the text is not treated as a format, so "a{0}" stays as it is. A malformed
    /// format such as "a{0" is logged raw and does not throw.
    /// </summary>
    [Theory]
    [InlineData("a{0}", new object[] { 1 }, "a1")]
    [InlineData("a{0}", new object[0], "a{0}")]
    [InlineData("a{0", new object[] { 1 }, "a{0")]
    public void Log_prefixes_the_time_and_formats_only_with_arguments(string format, object[] args, string expected)
    {
        using var log = new LogCapture();

        Logger.Log(format, args);

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.EndsWith(" -- " + expected, line.Message, StringComparison.Ordinal);
        // Cutting the known suffix off leaves the time prefix, which must parse as a date.
        Assert.True(DateTime.TryParse(line.Message[..^(" -- " + expected).Length], out _), line.Message);
    }

    /// <summary>
    /// An empty version drops the brackets, and an empty traceback adds no newline.
    /// </summary>
    [Theory]
    [InlineData("g2", "at somewhere", "[g2] boom\nat somewhere")]
    [InlineData("3", "", "[3] boom")]
    [InlineData("", "", "boom")]
    public void An_error_is_logged_as_a_warning_with_the_version_set_apart(string version, string traceback, string logged)
    {
        Logger.GameVerstion = version;
        using var log = new LogCapture();

        Logger.LogError("boom", traceback);

        Assert.Equal((LogLevel.Warning, logged), (log.Lines[0].Level, log.Lines[0].Message));
    }

    [Fact]
    public void An_error_is_logged_as_a_warning_and_reported_with_the_versions_and_channel()
    {
        using var log = new LogCapture();

        Logger.LogError("boom", "at somewhere");

        var line = Assert.Single(log.Lines);
        Assert.Equal((LogLevel.Warning, "[g2] boom\nat somewhere"), (line.Level, line.Message));
        var report = File.ReadAllText(ReportFile);
        // The report joins version and message with two spaces, unlike the bracketed form in the
        // log.
        Assert.Contains("name: g2  boom\nreason: g2  boom\n", report, StringComparison.Ordinal);
        Assert.Contains("stack:\nat somewhere\nstarter:s1 game:g2 PlatChannel:outnet CoreVersion:1.0.6\n", report, StringComparison.Ordinal);
    }

    [Fact]
    public void Engine_errors_reach_the_crash_reporter_once_through_the_helper()
    {
        // Reading Instance creates the helper, which passes engine errors on to the reporter.
        _ = LoggerHelper.Instance;

        Log.Write(LogLevel.Error, "x", "y");
        Log.Warning("only a warning");

        var report = File.ReadAllText(ReportFile);
        Assert.Contains("name: g2  x \ny\n", report, StringComparison.Ordinal);
        Assert.Equal(1, Count(report, "name: "));
        Assert.DoesNotContain("only a warning", report, StringComparison.Ordinal);

        // Once its object is destroyed the helper must stop listening, so the count stays at 1.
        EngineObject.Destroy(LoggerHelper.Instance.SceneObject);
        Log.Write(LogLevel.Error, "after", "z");
        Assert.Equal(1, Count(File.ReadAllText(ReportFile), "name: "));
    }

    [Fact]
    public void The_user_id_goes_into_later_reports_and_a_stack_trace_names_this_method()
    {
        Logger.SetUserId("user-42");
        Logger.LogStackTrace("where am I");
        // The id outlives the call that set it, so it is cleared to keep it out of other tests'
        // reports.
        Logger.SetUserId(string.Empty);

        var report = File.ReadAllText(ReportFile);
        Assert.Contains("user:user-42\nname: g2  where am I\r\n", report, StringComparison.Ordinal);
        Assert.Contains(nameof(The_user_id_goes_into_later_reports_and_a_stack_trace_names_this_method) + "\r\n", report, StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_report_file_is_set_aside_and_a_new_one_started()
    {
        // Sixteen stacks of 65,536 characters make 1,048,576 before any headers. Reports n0 to n15
        // therefore fill the first file, and n16 opens the new one.
        var stack = new string('s', 64 * 1024);
        for (var i = 0; i < 17; i++)
        {
            CrashReporter.ReportException("n" + i, "r", stack);
        }

        var old = Path.Combine(Path.GetDirectoryName(ReportFile)!, CrashReporter.OLD_REPORT_FILE_NAME);
        Assert.Contains("name: n15\n", File.ReadAllText(old), StringComparison.Ordinal);
        Assert.Equal(1, Count(File.ReadAllText(ReportFile), "name: "));
        Assert.Contains("name: n16\n", File.ReadAllText(ReportFile), StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts by the length that removal takes away: two hits of the six-character "name: " shorten
    /// the text by 12, and 12 / 6 = 2. The part must not be empty.
    /// </summary>
    private static int Count(string text, string part) => (text.Length - text.Replace(part, string.Empty, StringComparison.Ordinal).Length) / part.Length;
}
