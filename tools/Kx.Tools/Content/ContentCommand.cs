/*
 * Turns the arguments of the content tool into a key generation, a build or a publish, and the
 * outcome into an exit code. Run splits the arguments with ParseArguments, then picks a case by
 * the first word and by which positionals and options came with it; a combination that fits no
 * case prints the usage. A build may run on a temporary overlaid copy of the project and, given a
 * version, goes on to publish from the same output folder. Publishing alone works from the record
 * found in that folder, so a build must have filled it first.
 */
using Kx.Group;

namespace Kx.Tools.Content;

/// <summary>
/// <c>kx content build PROJECT --out DIR [--platform NAME] [--channel NAME] [--version V]</c> and
/// <c>kx content publish --out DIR --version V [--group Starter|Game]</c>.
/// </summary>
public static class ContentCommand
{
    public const string Usage =
        "usage: kx content build <project> --out <dir> [--overlay DIR] [--platform NAME] [--channel NAME] [--version V] [--signing-key FILE] [--verbose]\n" +
        "       kx content publish --out <dir> --version V [--group Starter|Game] [--signing-key FILE]\n" +
        "       kx content keygen <file>\n" +
        "  The signing key may also be named by the setting " + SigningKey.SETTING + "; without one, lists are unsigned.";

    /// <summary>
    /// Returns 0 on success, 1 when the work fails with a content, I/O or access error, and 2 when
    /// the command line fits no case. Other exceptions pass through to the caller.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        try
        {
            if (args.Length == 0)
            {
                error.WriteLine(Usage);
                return 2;
            }

            var verbose = args.Contains("--verbose");
            // The verbose flag takes no value, so it is removed first; ParseArguments would
            // otherwise swallow the argument after it as its value.
            var (positional, options) = ParseArguments([.. args[1..].Where(a => a != "--verbose")]);
            switch (args[0])
            {
                case "keygen" when positional.Count == 1 && options.Count == 0:
                    SigningKey.Generate(positional[0]);
                    output.WriteLine($"wrote signing key {positional[0]}");
                    return 0;

                case "build" when positional.Count == 1 && options.ContainsKey("out"):
                    {
                        // Loaded before the build, so an unreadable key stops the command before
                        // anything is built. With no option given, Load falls back to the
                        // environment setting.
                        using var key = SigningKey.Load(options.GetValueOrDefault("signing-key"));
                        var build = new BuildOptions(
                            options.GetValueOrDefault("platform", "Android"),
                            options.GetValueOrDefault("channel", "NativeLocal"),
                            key);
                        // The temporary copy lives until this block ends, when Dispose deletes it;
                        // without an overlay the project folder is read directly.
                        using var overlaid = options.TryGetValue("overlay", out var overlay) ? new OverlaidProject(positional[0], overlay) : null;
                        var result = ContentBuilder.Build(overlaid?.Folder ?? positional[0], options["out"], build);
                        output.WriteLine($"built {result.Bundles.Count} bundles into {result.PackageFolder} and {result.ServerFolder}");
                        if (verbose)
                        {
                            foreach (var path in result.Unbundled)
                            {
                                output.WriteLine($"not in any bundle: {path}");
                            }
                        }
                        else if (result.Unbundled.Count > 0)
                        {
                            output.WriteLine($"not in any bundle: {result.Unbundled.Count} file(s), such as {result.Unbundled[0]} (--verbose lists them)");
                        }

                        if (key is null)
                        {
                            output.WriteLine("no signing key: the package carries no public key and its lists are not checked");
                        }

                        if (options.TryGetValue("version", out var version))
                        {
                            // With no group passed, both groups' lists are written. A malformed
                            // version throws here, after the bundles are built but before the
                            // package version is recorded.
                            Report(output, ContentPublisher.Publish(options["out"], version, signingKey: key));
                            Report(output, [ContentPublisher.WritePackageVersion(options["out"], version)]);
                        }

                        return 0;
                    }

                case "publish" when positional.Count == 0 && options.ContainsKey("out") && options.ContainsKey("version"):
                    {
                        GroupType? group = null;
                        // A group left null publishes both lists.
                        if (options.TryGetValue("group", out var groupText))
                        {
                            // TryParse also accepts numbers that match no member, such as "99", so
                            // IsDefined is needed to turn those away. Matching is case-sensitive:
                            // "starter" fails.
                            group = Enum.TryParse<GroupType>(groupText, out var parsed) && Enum.IsDefined(parsed)
                                ? parsed
                                : throw new ContentBuildException($"group must be Starter or Game, not \"{groupText}\"");
                        }

                        using var key = SigningKey.Load(options.GetValueOrDefault("signing-key"));
                        if (key is null)
                        {
                            output.WriteLine("no signing key: the lists are published unsigned");
                        }

                        Report(output, ContentPublisher.Publish(options["out"], options["version"], group, key));
                        return 0;
                    }

                default:
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (ContentBuildException e)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static void Report(TextWriter output, List<string> files)
    {
        foreach (var file in files)
        {
            output.WriteLine($"published {file}");
        }
    }

    /// <summary>
    /// Pairs each "--name" with the argument after it and keeps the rest in order: "proj --out d"
    /// gives the positional "proj" and the option "out" with value "d". Names are stored without
    /// dashes, and a repeated option keeps its last value.
    /// </summary>
    private static (List<string> Positional, Dictionary<string, string> Options) ParseArguments(string[] args)
    {
        var positional = new List<string>();
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length)
                {
                    throw new ContentBuildException($"{args[i]} needs a value");
                }

                // Advancing the index here keeps the value from being read again as a positional.
                options[args[i][2..]] = args[++i];
            }
            else
            {
                positional.Add(args[i]);
            }
        }

        return (positional, options);
    }
}
