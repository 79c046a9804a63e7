/*
 * Feeds small text grids and a PNG to the map command's from-image and reads the written file back
 * with MapData, so that writer and reader are tested against each other. Run captures both text
 * outputs with the exit code: 0 for success, 1 for a bad grid, 2 for a bad map code. Sources and
 * results share the temporary folder, which is why some tests look at what it holds afterwards.
 */
using Kx.Map;
using Kx.Tools.Map;
using StbImageWriteSharp;

namespace Kx.Tools.Tests.Map;

public sealed class MapCommandTests : IDisposable
{
    private readonly string mDir = Directory.CreateTempSubdirectory("kx-map-").FullName;

    public void Dispose() => Directory.Delete(mDir, true);

    [Fact]
    public void Text_grid_becomes_the_map_file_the_map_data_reads()
    {
        var source = Path.Combine(mDir, "gate.txt");
        // CRLF and LF both end a row, and the blank lines at the end are not rows, so this is a
        // grid of 4 x 3. The two # cells are the blocked ones.
        File.WriteAllText(source, "..#.\r\n.2#.\n....\n\n");
        var (code, output, _) = Run("from-image", source, "--code", "12", "--out", Path.Combine(mDir, "content"));

        Assert.Equal(0, code);
        var file = Path.Combine(mDir, "content", "Art", "WorldMap", "12", "12.bytes");
        Assert.Contains("4 x 3 cells, 2 blocked", output, StringComparison.Ordinal);
        var map = new MapData();
        Assert.True(map.Init(12, File.ReadAllBytes(file)));
        Assert.Equal((4, 3), (map.width, map.height));
        // IsBlock takes the column and then the row, both from 0, with the first text line as row
        // 0.
        Assert.True(map.IsBlock(2, 0));
        Assert.True(map.IsBlock(2, 1));
        // The digit 2 at column 1, row 1 can be walked on and keeps its number in the block map.
        Assert.True(map.IsArrivable(1, 1));
        Assert.Equal(2, map.blockMap![1, 1]);
    }

    [Fact]
    public void Dark_pixels_of_a_png_are_blocked_cells()
    {
        // 3 x 2: black, white, transparent black / grey 100, grey 200, black
        byte[] rgba =
        [
            0, 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 0,
            100, 100, 100, 255, 200, 200, 200, 255, 0, 0, 0, 255,
        ];
        var source = Path.Combine(mDir, "map.png");
        // The block closes the stream before the command opens the same file.
        using (var stream = File.Create(source))
        {
            new ImageWriter().WritePng(rgba, 3, 2, ColorComponents.RedGreenBlueAlpha, stream);
        }

        Assert.Equal(0, Run("from-image", source, "--code", "7", "--out", mDir).Code);
        var map = new MapData();
        Assert.True(map.Init(7, File.ReadAllBytes(Path.Combine(mDir, MapFile.ContentPath(7)))));
        // The index is y * 3 + x. Blocked are 0 (black), 3 (grey 100) and 5 (black); grey 200 at 4
        // stays free, and so does the transparent black at 2, so alpha counts as well as darkness.
        var blocked = Enumerable.Range(0, 6).Where(i => map.IsBlock(i % 3, i / 3)).ToArray();
        Assert.Equal([0, 3, 5], blocked);
    }

    [Theory]
    [InlineData("..\n...", "line 2 has 3 cells, the first line has 2")]
    [InlineData("..\n.x", "line 2, column 2: 'x' is not a cell")]
    [InlineData("\n\n", "the grid is empty")]
    public void Bad_grids_are_refused_and_nothing_is_written(string grid, string error)
    {
        var source = Path.Combine(mDir, "bad.txt");
        File.WriteAllText(source, grid);
        var (code, _, errors) = Run("from-image", source, "--code", "3", "--out", mDir);

        Assert.Equal(1, code);
        Assert.Contains(error, errors, StringComparison.Ordinal);
        // Without an Art folder, the refusal came before any output folder was made.
        Assert.False(Directory.Exists(Path.Combine(mDir, "Art")));
    }

    /// <summary>
    /// The code becomes a folder and a file name, so only plain digits will do: a path, a sign and
    /// an exponent are each refused.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("-1")]
    [InlineData("1e3")]
    public void Map_code_must_be_a_plain_number(string mapCode)
    {
        var source = Path.Combine(mDir, "ok.txt");
        File.WriteAllText(source, "..");
        var (code, _, errors) = Run("from-image", source, "--code", mapCode, "--out", mDir);

        Assert.Equal(2, code);
        Assert.Contains("the map code must be a non-negative whole number", errors, StringComparison.Ordinal);
        // The only entry left is the source file ok.txt.
        Assert.Single(Directory.EnumerateFileSystemEntries(mDir));
    }

    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = MapCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
