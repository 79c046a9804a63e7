namespace Kx.Engine.Platform;

/// <summary>The kind of player the program runs as.</summary>
public enum RuntimePlatform
{
    Unknown = 0,
    Android = 1,
    IPhonePlayer = 2,
    WindowsPlayer = 3,
    OSXPlayer = 4,
    LinuxPlayer = 5,
    WindowsEditor = 6,
    OSXEditor = 7,
    LinuxEditor = 8,
}
