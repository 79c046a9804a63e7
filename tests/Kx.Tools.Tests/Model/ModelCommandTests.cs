/*
 * Keeps the committed sample character in step with the command that makes it: the command writes
 * into a temporary folder, and names and bytes must equal those of the committed copy, which
 * CommittedFolder finds by walking up from the test binaries. A second test checks that an unknown
 * subcommand returns 2 and prints the usage.
 */
using Kx.Tools.Model;

namespace Kx.Tools.Tests.Model;

public sealed class ModelCommandTests : IDisposable
{
    private readonly string mDir = Directory.CreateTempSubdirectory("kx-model-").FullName;

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    [Fact]
    public void The_committed_sample_character_is_exactly_what_the_command_writes()
    {
        var output = new StringWriter();

        Assert.Equal(0, ModelCommand.Run(["sample-character", mDir], output, TextWriter.Null));

        var committed = CommittedFolder();
        var written = Directory.GetFiles(mDir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // The count is fixed, so a change to what the command writes has to be matched here as
        // well as in the committed folder.
        Assert.Equal(13, written.Length);
        Assert.Equal(written, Directory.GetFiles(committed).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(written, file => Assert.True(
            File.ReadAllBytes(Path.Combine(mDir, file!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(committed, file!))),
            $"{file} differs from the committed copy; run kx model sample-character content/Assets/Game/Characters/Hero"));
    }

    [Fact]
    public void Wrong_arguments_print_the_usage()
    {
        var error = new StringWriter();

        Assert.Equal(2, ModelCommand.Run(["character"], TextWriter.Null, error));
        Assert.Contains(ModelCommand.Usage, error.ToString(), StringComparison.Ordinal);
    }

    private static string CommittedFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Stops at the first folder that has content/Assets below it. Above the file system root
        // Parent is null, so the test has to run from inside the repository tree.
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "Assets")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir!.FullName, "content", "Assets", "Game", "Characters", "Hero");
    }
}
