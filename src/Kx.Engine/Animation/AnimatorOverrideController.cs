namespace Kx.Engine.Animation;

/// <summary>
/// Plays another controller's states with some clips swapped: each original clip may be
/// overridden by another clip (none keeps the original).
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip?> mOverrides = [];

    public AnimatorOverrideController(RuntimeAnimatorController controller)
        : base(controller?.Name ?? string.Empty)
    {
        ArgumentNullException.ThrowIfNull(controller);
        RuntimeAnimatorController = controller;
    }

    /// <summary>The wrapped controller (itself possibly an override controller).</summary>
    public RuntimeAnimatorController RuntimeAnimatorController { get; }

    public int OverridesCount => RuntimeAnimatorController.AnimationClips.Length;

    /// <summary>The override of the original clip named <paramref name="name"/>; setting none clears it.</summary>
    public AnimationClip? this[string name]
    {
        get => FindOriginal(name) is { } original ? this[original] : null;
        set
        {
            if (FindOriginal(name) is { } original)
            {
                this[original] = value;
            }
        }
    }

    public AnimationClip? this[AnimationClip original]
    {
        get => mOverrides.GetValueOrDefault(original);
        set => mOverrides[original] = value;
    }

    public override AnimationClip[] AnimationClips =>
        [.. RuntimeAnimatorController.AnimationClips.Select(c => mOverrides.GetValueOrDefault(c) ?? c).Distinct()];

    internal override AnimatorController Source => RuntimeAnimatorController.Source;

    /// <summary>Fills <paramref name="overrides"/> with (original, override) for every original clip.</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        overrides.Clear();
        foreach (var clip in RuntimeAnimatorController.AnimationClips)
        {
            overrides.Add(new KeyValuePair<AnimationClip, AnimationClip?>(clip, mOverrides.GetValueOrDefault(clip)));
        }
    }

    public void ApplyOverrides(IList<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        foreach (var (original, replacement) in overrides)
        {
            mOverrides[original] = replacement;
        }
    }

    internal override AnimationClip? Resolve(AnimationClip? authored)
    {
        var inner = RuntimeAnimatorController.Resolve(authored);
        if (authored is null)
        {
            return inner;
        }

        return mOverrides.GetValueOrDefault(authored) ?? (inner is not null ? mOverrides.GetValueOrDefault(inner) : null) ?? inner;
    }

    private AnimationClip? FindOriginal(string name) =>
        Array.Find(RuntimeAnimatorController.AnimationClips, c => c.Name == name);
}
