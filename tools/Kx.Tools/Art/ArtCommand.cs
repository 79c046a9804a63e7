namespace Kx.Tools.Art;

/// <summary><c>kx art logo DIR</c>: writes the launch logo clip's frames into DIR.</summary>
public static class ArtCommand
{
    public const string Usage = "usage: kx art logo <dir>";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 2 || args[0] != "logo")
        {
            error.WriteLine(Usage);
            return 2;
        }

        foreach (var file in LogoClip.Write(args[1]))
        {
            output.WriteLine($"wrote {Path.Combine(args[1], file)}");
        }

        return 0;
    }
}
