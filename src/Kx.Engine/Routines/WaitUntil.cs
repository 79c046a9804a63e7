namespace Kx.Engine.Routines;

/// <summary>Yield to resume in the first routine step (from the next frame on) where the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
