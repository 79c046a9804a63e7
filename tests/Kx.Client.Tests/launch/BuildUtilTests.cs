/*
 * Pins down the pure text helpers of BuildUtil: comparing and validating versions, naming stored
 * bundles, splitting strings and choosing list file names per group. The cases are mostly tables
 * of input and expected output. Where bad input is logged instead of thrown, a LogCapture opened
 * before the call collects the message.
 */
using Kx.Engine.Diagnostics;
using Kx.Group;

namespace Kx.Tests;

public sealed class BuildUtilTests
{
    /// <summary>
    /// Pieces compare as integers, so 10 beats 9 where a text comparison would put "1.0.10" first.
    /// A missing piece counts like 0: "1.2" against "1.2.0" is not newer, against "1.2.1" it is.
    /// </summary>
    [Theory]
    [InlineData("1.0.9", "1.0.10", true)]
    [InlineData("2", "1.9.9", false)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("1.2", "1.2.1", true)]
    [InlineData("1.2.1", "1.2", false)]
    [InlineData("3.0", "3.0", false)]
    public void Versions_compare_piece_by_piece_as_numbers(string source, string target, bool newer) =>
        Assert.Equal(newer, BuildUtil.CheckIsNewVersion(source, target));

    /// <summary>
    /// Covers a letter, an empty piece, a number too large for an int and a null version; none of
    /// them may throw.
    /// </summary>
    [Theory]
    [InlineData("1.a", "1.2")]
    [InlineData("1..2", "1.0.3")]
    [InlineData("1.0", "1.99999999999")]
    [InlineData(null, "1")]
    public void A_piece_that_is_not_a_number_logs_the_parse_error_and_is_not_newer(string? source, string target)
    {
        using var log = new LogCapture();

        Assert.False(BuildUtil.CheckIsNewVersion(source, target));

        // A null source interpolates as nothing, so that case expects two spaces before
        // "serverversion".
        Assert.True(log.Has(LogLevel.Error, $"parse version error. clientversion: {source} serverversion: {target}\n "));
    }

    /// <summary>
    /// Nine digits pass and ten do not, even though 1234567890 would still fit an int. The Arabic
    /// digit is refused although .NET counts it as a digit.
    /// </summary>
    [Theory]
    [InlineData("2", true)]
    [InlineData("1.0.10", true)]
    [InlineData("123456789.0", true)]
    [InlineData("1234567890", false)]
    [InlineData("3/../../../x", false)]
    [InlineData("1..2", false)]
    [InlineData(".1", false)]
    [InlineData("1.", false)]
    [InlineData("1.0-beta", false)]
    [InlineData(" 2", false)]
    [InlineData("٣", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_whole_numbers_joined_by_dots_are_versions(string? text, bool version) =>
        Assert.Equal(version, BuildUtil.IsVersionText(text));

    /// <summary>
    /// The folder is dropped and the piece between the first and second dot is kept: "a\b.c.d" with
    /// digest X gives "X.c". Without a dot the digest stands alone.
    /// </summary>
    [Theory]
    [InlineData("ui/login.assetbundle", "D", "D.assetbundle")]
    [InlineData("a\\b.c.d", "X", "X.c")]
    [InlineData("luastarter", "X", "X")]
    [InlineData("ui/login.assetbundle", "", ".assetbundle")]
    public void A_bundle_is_stored_under_its_digest_and_first_extension(string path, string md5, string expected) =>
        Assert.Equal(expected, BuildUtil.GetAssetbundleNameRemapper(path, md5));

    /// <summary>
    /// No separator is left at the end, and trailing ones already in the input go too, as "ab--"
    /// shows. A length of 0 returns the text unchanged.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 2, "-", "ab-cd-ef")]
    [InlineData("abcdefg", 3, " ", "abc def g")]
    [InlineData("ab--", 10, "-", "ab")]
    [InlineData("abc", 0, "-", "abc")]
    [InlineData("", 2, "-", "")]
    [InlineData("abcd", 2, "", "abcd")]
    public void A_separator_goes_after_every_split_length_characters(string text, int length, string separator, string expected) =>
        Assert.Equal(expected, BuildUtil.SplitStringPlusSpecialString(text, length, separator));

    [Fact]
    public void Group_names_pick_the_matching_file_and_an_unknown_group_logs_and_gives_nothing()
    {
        Assert.Equal("starter_assetbundls_size_v1.2.3.bytes", BuildUtil.getAssetBundlesSizeFileName(GroupType.Starter, "1.2.3"));
        Assert.Equal("game_assetbundls_size_v7.bytes", BuildUtil.getAssetBundlesSizeFileName(GroupType.Game, "7"));
        Assert.Equal("starter_streaming_assets.bytes", BuildUtil.getStreamingAssetsFileName(GroupType.Starter));
        Assert.Equal("game_streaming_assets.bytes", BuildUtil.getStreamingAssetsFileName(GroupType.Game));
        Assert.Equal("persistent_assets.bytes", BuildUtil.getPersistentAssetsFileName());
        Assert.Equal("Starter", GroupType.Starter.ToString());
        Assert.Equal("Game", GroupType.Game.ToString());

        using var log = new LogCapture();
        // 5 is no defined group, so the enum prints as its number and the logged message ends in
        // "type:5".
        Assert.Equal(string.Empty, BuildUtil.getAssetBundlesSizeFileName((GroupType)5, "1"));
        Assert.Equal(string.Empty, BuildUtil.getStreamingAssetsFileName((GroupType)5));
        Assert.True(log.Has(LogLevel.Error, "lack of BuildUtil.getAssetBundlesSizeFileName for type:5"));
        Assert.True(log.Has(LogLevel.Error, "lack of BuildUtil.getStreamingAssetsFileName for type:5"));
    }
}
