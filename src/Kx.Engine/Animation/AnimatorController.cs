/*
 * Keeps states, parameters and transitions in lists that callers edit directly. Lookups scan the
 * state list on each call, so edits show at once. It ends any chain of override controllers, being
 * its own source and resolving a clip to itself.
 */
namespace Kx.Engine.Animation;

/// <summary>An authored controller: one layer of states, its parameters and transitions.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public AnimatorController(string name = "New Controller")
        : base(name)
    {
    }

    public List<AnimatorState> States { get; } = [];

    public List<AnimatorControllerParameter> Parameters { get; } = [];

    public List<AnimatorTransition> Transitions { get; } = [];

    /// <summary>The state entered when the animator starts; the first state when unset.</summary>
    public string? DefaultState { get; set; }

    /// <summary>
    /// Rebuilt on each access; states without a motion are skipped.
    /// </summary>
    public override AnimationClip[] AnimationClips =>
        [.. States.Select(s => s.Motion).OfType<AnimationClip>().Distinct()];

    internal override AnimatorController Source => this;

    public AnimatorState AddState(string name, AnimationClip? motion = null)
    {
        var state = new AnimatorState(name, motion);
        States.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);

    public AnimatorState? FindState(int nameHash) => States.Find(s => s.NameHash == nameHash);

    /// <summary>
    /// A default name that matches no state also falls back to the first state; null only when
    /// there are no states.
    /// </summary>
    internal AnimatorState? EntryState =>
        (DefaultState is { } name ? FindState(name) : null) ?? (States.Count > 0 ? States[0] : null);

    internal override AnimationClip? Resolve(AnimationClip? authored) => authored;
}
