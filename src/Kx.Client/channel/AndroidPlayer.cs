namespace Kx.Channel;

/// <summary>
/// Holder of the platform's current activity, the object whose public methods carry the channel
/// SDK's requests. The desktop program installs its stand-in here; null means no platform SDK.
/// </summary>
public static class AndroidPlayer
{
    public static object? currentActivity;
}
