namespace Kx.Channel;

/// <summary>The iOS platform calls; this build has none.</summary>
public static class IOSHelper
{
}
