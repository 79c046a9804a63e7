/*
 * Channel setup with loopback web and list addresses, but content from the test CDN.
 */
using Kx.Lua;

namespace Kx.Channel;

[LuaCallable]
public class ChannelNativeLocal : ChannelBase
{
    [LuaCallable]
    public ChannelNativeLocal()
    {
        Configure(true, true, ChannelEndpoints.DEV_A_WEB, ChannelEndpoints.DEV_A_LIST, "belmora_dev", ChannelEndpoints.TEST_CDN_DEV, 0, false);
    }
}
