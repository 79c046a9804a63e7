namespace Kx.Channel;

/// <summary>The publishing channel of a build; "channel_type.bytes" holds one of these names.</summary>
public enum ChannelType
{
    NativeLocal = 0,
    NativeLocalV2 = 1,
    NativeHLV = 2,
    NativeTest = 3,
    NativeTAP = 4,
    KxRiZiDisplayLocal = 5,
    KxRiZiDisplay = 6,
    KxRiZiGw = 7,
    KxRiZiTAP = 8,
}
