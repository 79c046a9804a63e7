/*
 * Decides which starter and game content versions to announce for a centre flag. Find first asks
 * ReadPinned for an entry in the versions file and, without one, has NewestPublished search the
 * folder for each group. Nothing is cached, so edits to the file and newly published lists count
 * from the next call.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Kx;

namespace Kx.Tools.Serve;

/// <summary>
/// The content versions the version service names. "versions.json" in the server folder may pin
/// them per centre flag ({"belmora_dev": {"starterVersion": "2", "gameVersion": "2", "isExamine": 0}},
/// "*" for every flag); otherwise the newest published size lists of each group are current.
/// </summary>
public sealed partial class VersionCatalog
{
    public const string FILE_NAME = "versions.json";

    private readonly string mServerFolder;

    public VersionCatalog(string serverFolder)
    {
        mServerFolder = serverFolder;
    }

    /// <summary>
    /// IsExamine is null when nothing is pinned or the entry does not give it.
    /// </summary>
    public sealed record Versions(string StarterVersion, string GameVersion, int? IsExamine);

    /// <summary>The versions for a centre flag, or null with the reason when none are known.</summary>
    public Versions? Find(string centerFlag, out string reason)
    {
        reason = string.Empty;
        // Null without an error means nothing is pinned and the search goes on. A file that cannot
        // be read stops it, so a broken pin is reported instead of being passed over.
        var pinned = ReadPinned(centerFlag, out var pinError);
        if (pinError is not null)
        {
            reason = pinError;
            return null;
        }

        var starter = pinned?.StarterVersion ?? NewestPublished("starter_assetbundls_size_v");
        var game = pinned?.GameVersion ?? NewestPublished("game_assetbundls_size_v");
        if (starter is null || game is null)
        {
            reason = "no published content version";
            return null;
        }

        return new Versions(starter, game, pinned?.IsExamine);
    }

    private Versions? ReadPinned(string centerFlag, out string? error)
    {
        error = null;
        var path = Path.Combine(mServerFolder, FILE_NAME);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            // The flag's own entry wins over "*". A root that is not an object makes this throw
            // InvalidOperationException, caught below.
            if (!document.RootElement.TryGetProperty(centerFlag, out var entry) && !document.RootElement.TryGetProperty("*", out entry))
            {
                return null;
            }

            return new Versions(
                Text(entry, "starterVersion") ?? string.Empty,
                Text(entry, "gameVersion") ?? string.Empty,
                entry.TryGetProperty("isExamine", out var examine) && examine.TryGetInt32(out var value) ? value : null);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            error = FILE_NAME + " is not readable: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Lets the file give a version as a string or a number: "2" and 2 both yield 2 as text.
    /// </summary>
    private static string? Text(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var value) ? (value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText()) : null;

    private string? NewestPublished(string prefix)
    {
        if (!Directory.Exists(mServerFolder))
        {
            return null;
        }

        string? newest = null;
        // The wildcard accepts any text after the prefix, so the pattern below checks the full
        // name and cuts out the version: starter_assetbundls_size_v12.bytes gives 12. Subfolders
        // are searched too.
        foreach (var file in Directory.EnumerateFiles(mServerFolder, prefix + "*.bytes", SearchOption.AllDirectories))
        {
            var match = PublishedName().Match(Path.GetFileName(file));
            if (!match.Success || !match.Groups["prefix"].Value.Equals(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var version = match.Groups["version"].Value;
            // The order of versions is left to CheckIsNewVersion; the first match is the starting
            // point.
            if (newest is null || BuildUtil.CheckIsNewVersion(newest, version))
            {
                newest = version;
            }
        }

        return newest;
    }

    [GeneratedRegex("^(?<prefix>(?:starter|game)_assetbundls_size_v)(?<version>[0-9A-Za-z._-]+)\\.bytes$")]
    private static partial Regex PublishedName();
}
