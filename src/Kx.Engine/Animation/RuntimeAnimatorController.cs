using Kx.Engine.Content;

namespace Kx.Engine.Animation;

/// <summary>What an <see cref="Animator"/> plays: states with clips, parameters and transitions.</summary>
public abstract class RuntimeAnimatorController : Asset
{
    protected RuntimeAnimatorController(string name)
        : base(name)
    {
    }

    /// <summary>Every clip the controller plays, each once, in state order.</summary>
    public abstract AnimationClip[] AnimationClips { get; }

    internal abstract AnimatorController Source { get; }

    /// <summary>The clip actually played for a state's authored clip.</summary>
    internal abstract AnimationClip? Resolve(AnimationClip? authored);
}
