/*
 * Channel setup with test web and list hosts, combined with the V1 release CDN.
 */
using Kx.Lua;

namespace Kx.Channel;

[LuaCallable]
public class ChannelNativeTest : ChannelBase
{
    [LuaCallable]
    public ChannelNativeTest()
    {
        Configure(true, true, ChannelEndpoints.TEST_WEB, ChannelEndpoints.TEST_LIST, "belmora_test", ChannelEndpoints.REL_CDN_V1, 0, false);
    }
}
