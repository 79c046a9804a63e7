/*
 * Checks the arguments, lets ProfileReport read the file and prints its tables; the exit code is 0
 * when printed, 1 when the file cannot be read as a profile and 2 for wrong arguments.
 */
using System.Globalization;

namespace Kx.Tools.Profile;

/// <summary><c>kx profile report FILE [--top N]</c>: the top script functions of a profile by self and total time.</summary>
public static class ProfileCommand
{
    public const string Usage = "usage: kx profile report <file.speedscope.json> [--top N]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var top = 20;
        // Without --top the default of 20 stands; with it, the parse overwrites top, and a sign, a
        // space or 0 is refused.
        if (args.Length is not (2 or 4) || args[0] != "report"
            || (args.Length == 4 && (args[2] != "--top" || !int.TryParse(args[3], NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1)))
        {
            error.WriteLine(Usage);
            return 2;
        }

        try
        {
            output.Write(ProfileReport.Read(args[1]).Format(top));
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            error.WriteLine($"kx profile report: {e.Message}");
            return 1;
        }
    }
}
