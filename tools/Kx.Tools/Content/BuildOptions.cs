namespace Kx.Tools.Content;

/// <summary>
/// Build settings: the platform folder of the content server (as the host names the running
/// platform: "Android", "iOS", "Windows", "OSX") and the channel written to "channel_type.bytes".
/// </summary>
public sealed record BuildOptions(string Platform = "Android", string Channel = "NativeLocal");
