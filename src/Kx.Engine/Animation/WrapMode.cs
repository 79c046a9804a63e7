namespace Kx.Engine.Animation;

/// <summary>What a curve or clip does outside its key range.</summary>
public enum WrapMode
{
    /// <summary>Hold the end value (for clips: play once and stop at the end).</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Hold the end value and keep playing.</summary>
    ClampForever = 8,
    Clamp = Once,
}
