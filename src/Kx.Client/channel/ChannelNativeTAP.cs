/*
 * Passes the same V1 release addresses as ChannelKxRiZiTAP, without overriding the review request.
 */
using Kx.Lua;

namespace Kx.Channel;

[LuaCallable]
public class ChannelNativeTAP : ChannelBase
{
    [LuaCallable]
    public ChannelNativeTAP()
    {
        Configure(false, false, ChannelEndpoints.REL_WEB_V1, ChannelEndpoints.REL_LIST_V1, "corvanta", ChannelEndpoints.REL_CDN_V1, 0, false);
    }
}
