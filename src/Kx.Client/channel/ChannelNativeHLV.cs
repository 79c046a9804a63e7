/*
 * Debug channel that mixes the DEV_A web host with DEV_B list and content hosts.
 */
namespace Kx.Channel;

public class ChannelNativeHLV : ChannelBase
{
    public ChannelNativeHLV()
    {
        Configure(true, true, ChannelEndpoints.DEV_A_WEB, ChannelEndpoints.DEV_B_LIST, "belmora_dev", ChannelEndpoints.DEV_B_CONTENT, 0, false);
    }
}
