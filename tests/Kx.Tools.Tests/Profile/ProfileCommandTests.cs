/*
 * Feeds small speedscope texts, written to temporary files, to the profile reader and the report
 * command. The good sample is checked twice, once as computed numbers and once as printed rows;
 * the other tests check exit codes and messages for bad files and bad arguments.
 */
using Kx.Tools.Profile;

namespace Kx.Tools.Tests.Profile;

public class ProfileCommandTests
{
    // Two frames: main (0) calling work (1). Samples: main alone 1 ms, main>work 3 ms, main>work>work (recursion) 2 ms.
    private const string Sampled = """
        {"$schema":"https://www.speedscope.app/file-format-schema.json","shared":{"frames":[{"name":"main","file":"Main.lua","line":1},{"name":"work","file":"game/Work.lua","line":5}]},
         "profiles":[{"type":"sampled","name":"p","unit":"milliseconds","startValue":0,"endValue":6,"samples":[[0],[0,1],[0,1,1]],"weights":[1,3,2]}]}
        """;

    [Fact]
    public void Report_gives_self_and_total_time_counting_a_recursive_function_once_per_sample()
    {
        var report = ProfileReport.Read(Write(Sampled));

        var work = report.Functions.Single(f => f.Name == "work");
        var main = report.Functions.Single(f => f.Name == "main");
        // work ends the stack in the samples of 3 and 2 ms, so its self time is 5. Its total is
        // also 5: counting the recursive sample for both of its frames would give 7. main has 1 ms
        // alone and 1 + 3 + 2 = 6 in total.
        Assert.Equal((5.0, 5.0), (work.Self, work.Total));
        Assert.Equal((1.0, 6.0), (main.Self, main.Total));
        Assert.Equal(6.0, report.TotalWeight);

        var output = new StringWriter();
        Assert.Equal(0, ProfileCommand.Run(["report", Write(Sampled), "--top", "1"], output, TextWriter.Null));
        // Keeping the rows that end in a function name drops headings. Each table gives one row,
        // and the percentages are shares of 6 ms: 5 / 6 is 83.3% and 1 / 6 is 16.7%.
        var lines = output.ToString().Split('\n');
        // --top 1: the self table names work (5 of 6 ms), the total table main (all 6).
        Assert.Equal(["       5.0   83.3%        5.0   83.3%  work", "       1.0   16.7%        6.0  100.0%  main"],
            lines.Where(l => l.EndsWith("  work", StringComparison.Ordinal) || l.EndsWith("  main", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The last case has one frame, so index 3 in its sample points past the frame list.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "is not JSON")]
    [InlineData("""{"profiles":[]}""", "is not a speedscope file")]
    [InlineData("""{"shared":{"frames":[]},"profiles":[{"type":"evented","name":"p","unit":"none","startValue":0,"endValue":1,"events":[]}]}""", "only sampled profiles")]
    [InlineData("""{"shared":{"frames":[{"name":"a"}]},"profiles":[{"type":"sampled","name":"p","unit":"none","startValue":0,"endValue":1,"samples":[[3]],"weights":[1]}]}""", "frame 3")]
    public void Bad_files_get_a_clear_error(string text, string expected)
    {
        var error = new StringWriter();

        Assert.Equal(1, ProfileCommand.Run(["report", Write(text)], TextWriter.Null, error));
        Assert.Contains(expected, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_or_bad_arguments_are_refused()
    {
        var error = new StringWriter();
        Assert.Equal(1, ProfileCommand.Run(["report", Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".json")], TextWriter.Null, error));
        Assert.Contains("kx profile report:", error.ToString(), StringComparison.Ordinal);
        // Bad arguments give 2, where an unreadable file gives 1. No a.json is written here, so a
        // 2 also shows that the arguments are judged ahead of the file.
        Assert.Equal(2, ProfileCommand.Run(["report", "a.json", "--top", "0"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(2, ProfileCommand.Run(["summary", "a.json"], TextWriter.Null, TextWriter.Null));
    }

    private static string Write(string text)
    {
        var path = Path.Combine(Path.GetTempPath(), "kx-profile-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        return path;
    }
}
