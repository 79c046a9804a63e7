/*
 * Differs from ChannelNativeLocal only in its "belmora_dev2" name and second test CDN folder.
 */
using Kx.Lua;

namespace Kx.Channel;

[LuaCallable]
public class ChannelNativeLocalV2 : ChannelBase
{
    public ChannelNativeLocalV2()
    {
        Configure(true, true, ChannelEndpoints.DEV_A_WEB, ChannelEndpoints.DEV_A_LIST, "belmora_dev2", ChannelEndpoints.TEST_CDN_DEV2, 0, false);
    }
}
