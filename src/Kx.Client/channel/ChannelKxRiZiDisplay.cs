/*
 * Channel setup that pairs release web and list addresses with a test CDN, and forwards review
 * requests to the activity.
 */
using Kx.Lua;

namespace Kx.Channel;

[LuaCallable]
public class ChannelKxRiZiDisplay : ChannelBase
{
    [LuaCallable]
    public ChannelKxRiZiDisplay()
    {
        Configure(false, false, ChannelEndpoints.REL_WEB, ChannelEndpoints.REL_LIST_TAPTAP, "corvanta_taptap", ChannelEndpoints.TEST_CDN_GW, 200, true);
    }

    public override void TapTapOpenReview() => AndroidHelper.FuncCall("tapTapOpenReview", []);
}
