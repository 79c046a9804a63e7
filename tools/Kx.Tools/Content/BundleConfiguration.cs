/*
 * Turns the text of a "bundles" file into BundleRule values in file order and stops at the first
 * bad line. Parse splits a line into path, group, class and options, and CheckPath vets both the
 * path and a source= folder. Errors name the origin and the line number counted from 1, and no two
 * resulting rules have the same path.
 */
using Kx.AssetBundles;
using Kx.Group;

namespace Kx.Tools.Content;

/// <summary>
/// Reads a content project's "bundles" file. Each non-blank line not starting with "#" is
/// <c>path group class [resident] [remote] [source=FOLDER]</c>; docs/content-format.md has the details.
/// </summary>
public static class BundleConfiguration
{
    public const string FileName = "bundles";

    public static List<BundleRule> Parse(string text, string origin = FileName)
    {
        var rules = new List<BundleRule>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var where = $"{origin}:{i + 1}";
            // A null separator means any whitespace, so runs of blanks and tabs count as one gap
            // and a path cannot contain a blank.
            var fields = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 3)
            {
                throw new ContentBuildException($"{where}: expected \"path group class [options]\"");
            }

            var path = fields[0];
            var eachChild = path.EndsWith("/*", StringComparison.Ordinal);
            if (eachChild)
            {
                path = path[..^2];
            }

            CheckPath(path, where);
            // TryParse also accepts numbers, so IsDefined is needed to turn away one that matches
            // no member.
            if (!Enum.TryParse<GroupType>(fields[1], ignoreCase: false, out var group) || !Enum.IsDefined(group))
            {
                throw new ContentBuildException($"{where}: group must be Starter or Game, not \"{fields[1]}\"");
            }

            if (!Enum.TryParse<DownloadType>(fields[2], ignoreCase: false, out var downloadClass)
                || downloadClass is not (DownloadType.BeforeGame or DownloadType.Silent or DownloadType.Passive))
            {
                throw new ContentBuildException($"{where}: class must be BeforeGame, Silent or Passive, not \"{fields[2]}\"");
            }

            bool resident = false, remote = false;
            string? source = null;
            foreach (var option in fields.Skip(3))
            {
                if (option == "resident")
                {
                    resident = true;
                }
                else if (option == "remote")
                {
                    remote = true;
                }
                else if (option.StartsWith("source=", StringComparison.Ordinal))
                {
                    source = option["source=".Length..];
                    CheckPath(source, where);
                }
                else
                {
                    throw new ContentBuildException($"{where}: unknown option \"{option}\"");
                }
            }

            if (source is not null && eachChild)
            {
                throw new ContentBuildException($"{where}: source= needs a single-bundle path");
            }

            if (rules.Any(r => r.Path == path))
            {
                throw new ContentBuildException($"{where}: {path} is already configured");
            }

            rules.Add(new BundleRule(path, eachChild, group, downloadClass, resident, remote, source, i + 1));
        }

        return rules;
    }

    private static void CheckPath(string path, string where)
    {
        // Splitting also catches doubled slashes, since "a//b" has an empty part, and the ban on
        // ".." keeps a path from climbing out of its root.
        if (path.Length == 0 || path.StartsWith('/') || path.EndsWith('/') || path.Contains('\\')
            || path.Split('/').Any(p => p is "" or "." or ".." || p.Contains('*')))
        {
            throw new ContentBuildException($"{where}: \"{path}\" is not a package path");
        }
    }
}
