/*
 * Pins the settings of each channel and the parsing of the text that names one. The tests either
 * go through the NativeManager singleton after InitChannel or build channel objects directly to
 * compare their addresses. Each test case has its own engine host, but the logger's channel name
 * outlives it, so Dispose puts the old name back. SDK calls go to the object in
 * AndroidPlayer.currentActivity, and tests that depend on them set it before InitChannel.
 */
using Kx.Channel;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Tests;

namespace Kx.Client.Tests.channel;

// The channel sets the logger's channel name, a process-wide value the logging tests read.
[Collection(UtilSerialCollection.Name)]
public sealed class ChannelTableTests : IDisposable
{
    /// <summary>
    /// Read while the test instance is constructed, before any InitChannel of that test, so it
    /// holds the name to restore.
    /// </summary>
    private readonly string mPlatChannel = Logger.PlatChannel;
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose()
    {
        mEngine.Dispose();
        Logger.PlatChannel = mPlatChannel;
    }

    /// <summary>
    /// Payment and review are separate flags: KxRiZiTAP opens the review but does not support
    /// payment.
    /// </summary>
    [Theory]
    [InlineData(ChannelType.NativeLocal, true, true, "belmora_dev", 0, false, false)]
    [InlineData(ChannelType.NativeLocalV2, true, true, "belmora_dev2", 0, false, false)]
    [InlineData(ChannelType.NativeHLV, true, true, "belmora_dev", 0, false, false)]
    [InlineData(ChannelType.NativeTest, true, true, "belmora_test", 0, false, false)]
    [InlineData(ChannelType.NativeTAP, false, false, "corvanta", 0, false, false)]
    [InlineData(ChannelType.KxRiZiDisplayLocal, true, true, "corvanta_taptap", 200, true, true)]
    [InlineData(ChannelType.KxRiZiDisplay, false, false, "corvanta_taptap", 200, true, true)]
    [InlineData(ChannelType.KxRiZiGw, false, false, "corvanta", 200, true, true)]
    [InlineData(ChannelType.KxRiZiTAP, false, false, "corvanta", 200, false, true)]
    public void Each_channel_carries_its_flags_and_only_the_four_store_channels_open_the_review(
        ChannelType type, bool debug, bool internalChannel, string centerFlag, int sdkId, bool pay, bool review)
    {
        var activity = new RecordingActivity();
        AndroidPlayer.currentActivity = activity;
        var native = NativeManager.Instance;
        native.InitChannel(type);

        Assert.Equal(debug, native.IsDebug());
        Assert.Equal(internalChannel, native.IsInternalChannel());
        Assert.Equal(centerFlag, native.GetCenterFlag());
        Assert.Equal(sdkId, native.GetSdkId());
        Assert.Equal(pay, native.SupportPay());
        Assert.False(native.IsOversea());
        Assert.True(native.IsChannelNeedUpdate());
        Assert.Equal(type.ToString(), native.GetChannelType());
        // InitChannel writes the name to the logger as well, and this is the process-wide change
        // that Dispose undoes.
        Assert.Equal(type.ToString(), Logger.PlatChannel);
        Assert.False(native.GetCdnUrl().EndsWith('/'));

        // Called for every row, so a channel without a review must accept the call and pass
        // nothing on to the activity.
        native.TapTapOpenReview();
        Assert.Equal(review, activity.Calls.Contains("tapTapOpenReview"));
    }

    [Fact]
    public void Equal_endpoint_names_share_one_address_and_distinct_names_differ()
    {
        var local = new ChannelNativeLocal();
        var hlv = new ChannelNativeHLV();
        var gw = new ChannelKxRiZiGw();
        var display = new ChannelKxRiZiDisplay();
        var tap = new ChannelKxRiZiTAP();
        var nativeTap = new ChannelNativeTAP();

        // Only equality between channels is checked, so an address may change as long as the
        // channels that share it change together.
        Assert.Equal(local.GetCenterUrl(), hlv.GetCenterUrl());
        Assert.NotEqual(local.GetServerUrl(), hlv.GetServerUrl());
        Assert.Equal(gw.GetCenterUrl(), display.GetCenterUrl());
        Assert.NotEqual(gw.GetServerUrl(), display.GetServerUrl());
        Assert.Equal(tap.GetServerUrl(), nativeTap.GetServerUrl());
        Assert.Equal(tap.GetCdnUrl(), nativeTap.GetCdnUrl());
        Assert.Equal(new ChannelNativeTest().GetCdnUrl(), tap.GetCdnUrl());
        Assert.StartsWith("http://127.0.0.1:", hlv.GetCdnUrl());
    }

    /// <summary>
    /// Outer white space and case are ignored, and plain digits are taken as the enum value, even
    /// one with no member such as 42. Inner white space, a minus sign, empty text and a number that
    /// is too large fail, and the out value is then NativeLocal.
    /// </summary>
    [Theory]
    [InlineData("KxRiZiGw", true, ChannelType.KxRiZiGw)]
    [InlineData("  kxrizigw\r\n", true, ChannelType.KxRiZiGw)]
    [InlineData("NATIVEHLV", true, ChannelType.NativeHLV)]
    [InlineData(" 7 ", true, ChannelType.KxRiZiGw)]
    [InlineData("42", true, (ChannelType)42)]
    [InlineData("", false, ChannelType.NativeLocal)]
    [InlineData("Kx RiZiGw", false, ChannelType.NativeLocal)]
    [InlineData("-1", false, ChannelType.NativeLocal)]
    [InlineData("99999999999", false, ChannelType.NativeLocal)]
    public void Channel_names_parse_without_regard_to_case_and_white_space(string text, bool ok, ChannelType expected)
    {
        Assert.Equal(ok, ChannelTypeText.TryParse(text, out var type));
        Assert.Equal(expected, type);
    }

    [Fact]
    public void An_unknown_channel_value_falls_back_to_the_local_channel_with_an_error()
    {
        using var log = new LogCapture();
        // TryParse accepts "42", so an undefined value can get this far, and the fallback here is
        // what still yields a usable channel.
        NativeManager.Instance.InitChannel((ChannelType)42);

        Assert.IsType<ChannelNativeLocal>(NativeManager.Instance.channel);
        Assert.True(log.Has(LogLevel.Error, "please add NativeManager.CreateChannel for channelType:42"));
    }

    [Fact]
    public void A_failing_platform_call_gives_the_default_and_an_error_line()
    {
        using var log = new LogCapture();
        // This activity throws from getChannelId and has no isBind method at all, so the two calls
        // below cover a platform method that fails and one that does not exist. Both must end in
        // the type's default, 0 and false, and not in an exception.
        AndroidPlayer.currentActivity = new RecordingActivity();
        NativeManager.Instance.InitChannel(ChannelType.KxRiZiGw);

        Assert.Equal(0, NativeManager.Instance.GetChannelId());
        Assert.False(NativeManager.Instance.IsBind());
        Assert.True(log.Has(LogLevel.Error, "call sdk get exception methodName:getChannelId message: SDK not ready"));
        Assert.True(log.Has(LogLevel.Error, "call sdk get exception methodName:isBind message: "));
    }
}
