/*
 * Channel setup on loopback addresses only, taking its list and content from the B ports.
 */
using Kx.Lua;

namespace Kx.Channel;

[LuaCallable]
public class ChannelNativeHLV : ChannelBase
{
    [LuaCallable]
    public ChannelNativeHLV()
    {
        Configure(true, true, ChannelEndpoints.DEV_A_WEB, ChannelEndpoints.DEV_B_LIST, "belmora_dev", ChannelEndpoints.DEV_B_CONTENT, 0, false);
    }
}
