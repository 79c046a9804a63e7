using Kx.Engine;

namespace Kx.Channel;

/// <summary>
/// Holder of the platform's current activity, the object whose public methods carry the channel
/// SDK's requests. The desktop program installs its stand-in here; null means no platform SDK.
/// One per engine, so tests that run side by side keep their own.
/// </summary>
public static class AndroidPlayer
{
    private static readonly PerEngine<object> sActivity = new();

    public static object? currentActivity
    {
        get => sActivity.Value;
        set => sActivity.Value = value;
    }
}
