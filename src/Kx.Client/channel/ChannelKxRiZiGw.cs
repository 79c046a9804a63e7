/*
 * Channel setup with the release web, list and CDN addresses, which forwards review requests to
 * the activity by name.
 */
using Kx.Lua;

namespace Kx.Channel;

[LuaCallable]
public class ChannelKxRiZiGw : ChannelBase
{
    [LuaCallable]
    public ChannelKxRiZiGw()
    {
        Configure(false, false, ChannelEndpoints.REL_WEB, ChannelEndpoints.REL_LIST, "corvanta", ChannelEndpoints.REL_CDN_GW, 200, true);
    }

    public override void TapTapOpenReview() => AndroidHelper.FuncCall("tapTapOpenReview", []);
}
