namespace Kx.Engine.Platform;

public static class RuntimePlatformInfo
{
    /// <summary>The desktop player kind of the operating system this process runs on.</summary>
    public static RuntimePlatform Detect()
    {
        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }

        if (OperatingSystem.IsMacOS())
        {
            return RuntimePlatform.OSXPlayer;
        }

        return OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer : RuntimePlatform.Unknown;
    }

    /// <summary>True for the desktop players and editors.</summary>
    public static bool IsDesktop(RuntimePlatform platform) =>
        platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer or RuntimePlatform.LinuxPlayer
            or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;
}
