/*
 * Checks the logo clip from two sides: the frame files that the art command writes, and the raw
 * RGBA pixels of single frames. The file test runs the command into this instance's temporary
 * folder, then compares names and bytes with the frames committed under the package content. The
 * pixel test calls LogoClip directly and reads colours through Pixel.
 */
using Kx.Tools.Art;
using Kx.Tools.Tests.Content;

namespace Kx.Tools.Tests.Art;

public sealed class LogoClipTests : IDisposable
{
    private readonly string mDir = Directory.CreateTempSubdirectory("kx-logo-").FullName;

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    [Fact]
    public void The_committed_logo_frames_are_exactly_what_the_command_writes()
    {
        Assert.Equal(0, ArtCommand.Run(["logo", mDir], TextWriter.Null, TextWriter.Null));

        var committed = Path.Combine(ScratchProject.RepositoryRoot(), "content", "Package", Logo.FRAMES_FOLDER);
        // Directory.GetFiles promises no order, so both name lists are sorted ordinally before
        // they are compared.
        var written = Directory.GetFiles(mDir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(LogoClip.FRAMES, written.Length);
        // Names are compared before bytes: a missing or extra frame fails here, and the loop below
        // can count on a committed file for each name.
        Assert.Equal(written, Directory.GetFiles(committed).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(written, file => Assert.True(
            File.ReadAllBytes(Path.Combine(mDir, file!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(committed, file!))),
            $"{file} differs from the committed copy; run kx art logo content/Package/Logo"));
    }

    [Fact]
    public void The_clip_starts_and_ends_on_the_plain_background_and_shows_the_emblem_between()
    {
        var first = LogoClip.Frame(0);
        var last = LogoClip.Frame(LogoClip.FRAMES - 1);
        var middle = LogoClip.Frame(LogoClip.FRAMES / 2);
        var background = Pixel(last, 0, 0);

        // The last frame is the launch background everywhere, so the clip ends without a jump.
        Assert.All(Enumerable.Range(0, LogoClip.WIDTH * LogoClip.HEIGHT), i => Assert.Equal(background, (last[i * 4], last[i * 4 + 1], last[i * 4 + 2])));
        Assert.Equal(background, Pixel(first, LogoClip.WIDTH / 2 - 60, LogoClip.HEIGHT / 2));

        // Mid-clip the diamond's gold band lies left of the centre and the hollow centre is dark.
        var gold = Pixel(middle, LogoClip.WIDTH / 2 - 50, LogoClip.HEIGHT / 2);
        Assert.True(gold.R > 200 && gold.G > 120 && gold.B < 150, $"diamond edge is {gold}");
        var centre = Pixel(middle, LogoClip.WIDTH / 2, LogoClip.HEIGHT / 2);
        Assert.True(centre.R < 90, $"centre is {centre}");
    }

    [Fact]
    public void Wrong_arguments_print_the_usage()
    {
        var error = new StringWriter();

        Assert.Equal(2, ArtCommand.Run(["logos"], TextWriter.Null, error));
        Assert.Contains(ArtCommand.Usage, error.ToString(), StringComparison.Ordinal);
    }

    private static (byte R, byte G, byte B) Pixel(byte[] rgba, int x, int y)
    {
        // Rows lie one after the other with four bytes per pixel, so x 2, y 1 starts at (WIDTH +
        // 2) * 4. The alpha byte at o + 3 is left out.
        var o = (y * LogoClip.WIDTH + x) * 4;
        return (rgba[o], rgba[o + 1], rgba[o + 2]);
    }
}
