namespace Kx.Channel;

/// <summary>
/// The addresses behind the channels' endpoint names. Development hosts are plain HTTP on the
/// loopback interface, where `kx serve` listens; test and release hosts sit under the reserved
/// ".invalid" domain so that a desktop build never reaches a real host by accident.
/// </summary>
public static class ChannelEndpoints
{
    public const int DEV_A_WEB_PORT = 17100;
    public const int DEV_A_LIST_PORT = 17101;
    public const int DEV_B_LIST_PORT = 17102;
    public const int DEV_B_CONTENT_PORT = 17103;

    public const string DEV_A_WEB = "http://127.0.0.1:17100";
    public const string DEV_A_LIST = "http://127.0.0.1:17101";
    public const string DEV_B_LIST = "http://127.0.0.1:17102";
    public const string DEV_B_CONTENT = "http://127.0.0.1:17103";

    public const string TEST_WEB = "http://test-web.kx.invalid";
    public const string TEST_LIST = "http://test-list.kx.invalid:8090";

    public const string REL_WEB = "https://web.kx.invalid";
    public const string REL_WEB_V1 = "https://web-v1.kx.invalid";
    public const string REL_LIST = "https://list.kx.invalid";
    public const string REL_LIST_TAPTAP = "https://list-taptap.kx.invalid";
    public const string REL_LIST_V1 = "https://list-v1.kx.invalid";

    public const string TEST_CDN_DEV = "https://test-cdn.kx.invalid/dev";
    public const string TEST_CDN_DEV2 = "https://test-cdn.kx.invalid/dev2";
    public const string TEST_CDN_GW = "https://test-cdn.kx.invalid/gw";

    public const string REL_CDN_GW = "https://cdn.kx.invalid/gw";
    public const string REL_CDN_V1 = "https://cdn.kx.invalid/v1";
}
