namespace Kx.Tools.Content;

/// <summary>
/// Build settings: the platform folder of the content server (as the host names the running
/// platform: "Android", "iOS", "Windows", "OSX"), the channel written to "channel_type.bytes",
/// and the signing key whose public half the package carries (none: an unsigned development build).
/// </summary>
public sealed record BuildOptions(string Platform = "Android", string Channel = "NativeLocal", System.Security.Cryptography.ECDsa? SigningKey = null);
