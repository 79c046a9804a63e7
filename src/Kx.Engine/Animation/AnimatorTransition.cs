namespace Kx.Engine.Animation;

/// <summary>
/// A switch to <see cref="Destination"/> when every condition holds. With no source it applies
/// from any state except the destination itself. Switches are immediate (no cross-fade).
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string? source, string destination, params AnimatorCondition[] conditions)
    {
        Source = source;
        Destination = destination;
        Conditions = conditions;
    }

    public string? Source { get; }

    public string Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    /// <summary>When set, the source state must have played to its end first.</summary>
    public bool HasExitTime { get; set; }
}
