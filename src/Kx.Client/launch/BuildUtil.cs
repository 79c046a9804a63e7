using System.Globalization;
using System.Text;
using Kx.Engine.Diagnostics;
using Kx.Group;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Fixed names of the content description files, the digest-based bundle file naming and the
/// comparison of dotted version strings. Partial so that the content naming can sit beside it.
/// </summary>
[LuaCallable]
public static partial class BuildUtil
{
    public const string ChannelTypeFileName = "channel_type.bytes";
    /// <summary>
    /// The {0} is filled by a plain text replace, so version 1.2 gives
    /// starter_assetbundls_size_v1.2.bytes.
    /// </summary>
    public const string StarterAssetBundlesSizeFileName = "starter_assetbundls_size_v{0}.bytes";
    public const string GameAssetBundlesSizeFileName = "game_assetbundls_size_v{0}.bytes";
    public const string StarterStreamingAssetsFileName = "starter_streaming_assets.bytes";
    public const string GameStreamingAssetsFileName = "game_streaming_assets.bytes";
    public const string PersistentAssetsFileName = "persistent_assets.bytes";

    public static string getAssetBundlesSizeFileName(GroupType type, string version)
    {
        switch (type)
        {
            case GroupType.Starter:
                return StarterAssetBundlesSizeFileName.Replace("{0}", version, StringComparison.Ordinal);
            case GroupType.Game:
                return GameAssetBundlesSizeFileName.Replace("{0}", version, StringComparison.Ordinal);
            default:
                // An unlisted group does not throw; the caller gets an empty name and must handle
                // it.
                Log.Error("lack of BuildUtil.getAssetBundlesSizeFileName for type:" + ((int)type).ToString(CultureInfo.InvariantCulture));
                return string.Empty;
        }
    }

    public static string getStreamingAssetsFileName(GroupType type)
    {
        switch (type)
        {
            case GroupType.Starter:
                return StarterStreamingAssetsFileName;
            case GroupType.Game:
                return GameStreamingAssetsFileName;
            default:
                Log.Error("lack of BuildUtil.getStreamingAssetsFileName for type:" + ((int)type).ToString(CultureInfo.InvariantCulture));
                return string.Empty;
        }
    }

    public static string getPersistentAssetsFileName() => PersistentAssetsFileName;

    /// <summary>
    /// The file name a bundle is stored under: its digest plus the bundle's first extension
    /// ("ui/login.assetbundle" with digest D gives "D.assetbundle"); a name without a dot gives the digest alone.
    /// </summary>
    public static string GetAssetbundleNameRemapper(string assetbundlePath, string md5)
    {
        var path = FileUtil.FormatToSlashPath(assetbundlePath);
        var first = path.IndexOf('.', StringComparison.Ordinal);
        if (first < 0)
        {
            return md5;
        }

        var second = path.IndexOf('.', first + 1);
        // Only the text between the first two dots is kept: ui/a.bundle.manifest has dots at 4 and
        // 11, so the slice starts at 5, is 6 long and gives "bundle".
        var extension = second < 0 ? path.AsSpan(first + 1) : path.AsSpan(first + 1, second - first - 1);
        return string.Concat(md5, ".", extension);
    }

    /// <summary>The longest version text taken; more says the answer is not a version.</summary>
    public const int MAX_VERSION_LENGTH = 64;

    /// <summary>
    /// Whether the text is a content version: whole numbers of at most 9 digits joined by single
    /// dots ("2", "1.0.10"). A version names files on the content server, so nothing else passes.
    /// </summary>
    public static bool IsVersionText(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MAX_VERSION_LENGTH)
        {
            return false;
        }

        var digits = 0;
        foreach (var c in text)
        {
            if (char.IsAsciiDigit(c) && digits < 9)
            {
                digits++;
            }
            else if (c == '.' && digits > 0)
            {
                digits = 0;
            }
            else
            {
                return false;
            }
        }

        return digits > 0;
    }

    /// <summary>True when <paramref name="targetVersion"/> is newer; missing pieces count as 0.</summary>
    public static bool CheckIsNewVersion(string? sourceVersion, string? targetVersion)
    {
        var source = (sourceVersion ?? string.Empty).Split('.');
        var target = (targetVersion ?? string.Empty).Split('.');
        try
        {
            var count = Math.Max(source.Length, target.Length);
            for (var i = 0; i < count; i++)
            {
                var a = i < source.Length ? ParseVersionPiece(source[i]) : 0;
                var b = i < target.Length ? ParseVersionPiece(target[i]) : 0;
                // The first differing piece decides, and as a number: 1.10 is newer than 1.9,
                // while 1.2 and 1.2.0 are equal.
                if (b != a)
                {
                    return b > a;
                }
            }

            return false;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // A piece that does not parse as an int gives false, but only if it is reached: 1.x
            // against 2.0 is already decided at the first piece.
            Log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}",
                sourceVersion,
                targetVersion,
                e.Message,
                e.StackTrace));
            return false;
        }
    }

    /// <summary>Inserts <paramref name="splitSpecialString"/> after every <paramref name="splitLength"/> characters.</summary>
    public static string SplitStringPlusSpecialString(string? originalValue, int splitLength, string? splitSpecialString)
    {
        originalValue ??= string.Empty;
        splitSpecialString ??= string.Empty;
        // A length of 0 would divide by zero; a negative one gives a count of 0 or less, so
        // nothing is inserted.
        var count = splitLength == 0 ? 0 : originalValue.Length / splitLength;
        var text = new StringBuilder(originalValue, originalValue.Length + (Math.Max(count, 0) * splitSpecialString.Length));
        var position = splitLength;
        for (var i = 0; i < count; i++)
        {
            text.Insert(position, splitSpecialString);
            // The next cut lies past the following piece and the text just inserted: for abcdef,
            // length 2 and a comma, the cuts are 2, 5 and 8.
            position += splitLength + splitSpecialString.Length;
        }

        var end = text.Length;
        // An exact multiple leaves an insert at the end, so "ab,cd,ef," loses its last comma here.
        // The test is per character, so trailing characters of the value that occur in the
        // inserted text go too.
        while (end > 0 && splitSpecialString.Contains(text[end - 1], StringComparison.Ordinal))
        {
            end--;
        }

        return text.ToString(0, end);
    }

    public static string GetFixRevertPath(string filePath) => filePath;

    private static int ParseVersionPiece(string piece) => int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
