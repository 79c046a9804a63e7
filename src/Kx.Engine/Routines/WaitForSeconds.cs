namespace Kx.Engine.Routines;

/// <summary>Yield to resume once this many seconds of scaled time have passed (never while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
