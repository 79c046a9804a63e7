using System.Diagnostics;

namespace Kx.Tests;

public class EditorUtilsTests
{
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
    public void Explorer_folder_hands_the_path_over_as_one_argument_without_a_shell()
    {
        const string folder = "/tmp/a b; rm -rf ~ $(touch pwned) \"quoted\"";
        var started = new List<ProcessStartInfo>();
        var previous = EditorUtils.sStartProcess;
        EditorUtils.sStartProcess = info =>
        {
            started.Add(info);
            return true;
        };
        try
        {
            EditorUtils.ExplorerFolder(folder);
        }
        finally
        {
            EditorUtils.sStartProcess = previous;
        }

        var single = Assert.Single(started);
        Assert.False(single.UseShellExecute);
        Assert.Equal(string.Empty, single.Arguments);
        Assert.Equal(OperatingSystem.IsWindows() ? folder.Replace('/', '\\') : folder, Assert.Single(single.ArgumentList));
        Assert.DoesNotContain("sh", single.FileName, StringComparison.Ordinal);
    }
}
