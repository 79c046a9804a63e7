namespace Kx.Engine.Animation;

/// <summary>What a <see cref="TimelinePlayer"/> does at the end of its timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stay on the last frame and keep playing.</summary>
    Hold = 0,
    Loop = 1,

    /// <summary>Stop at the end.</summary>
    None = 2,
}
