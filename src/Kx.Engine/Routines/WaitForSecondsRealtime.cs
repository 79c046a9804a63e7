namespace Kx.Engine.Routines;

/// <summary>Yield to resume once this many seconds of unscaled frame time have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
