namespace Kx.Tools.Model;

/// <summary><c>kx model sample-character DIR</c>: writes the sample character's models and textures into DIR.</summary>
public static class ModelCommand
{
    public const string Usage = "usage: kx model sample-character <dir>";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 2 || args[0] != "sample-character")
        {
            error.WriteLine(Usage);
            return 2;
        }

        foreach (var file in CharacterModelWriter.Write(args[1]))
        {
            output.WriteLine($"wrote {Path.Combine(args[1], file)}");
        }

        return 0;
    }
}
