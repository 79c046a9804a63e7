/*
 * Channel setup on the V1 release web, list and CDN addresses, which forwards review requests to
 * the activity.
 */
using Kx.Lua;

namespace Kx.Channel;

[LuaCallable]
public class ChannelKxRiZiTAP : ChannelBase
{
    [LuaCallable]
    public ChannelKxRiZiTAP()
    {
        Configure(false, false, ChannelEndpoints.REL_WEB_V1, ChannelEndpoints.REL_LIST_V1, "corvanta", ChannelEndpoints.REL_CDN_V1, 200, false);
    }

    public override void TapTapOpenReview() => AndroidHelper.FuncCall("tapTapOpenReview", []);
}
