namespace Kx.Engine.Animation;

/// <summary>A named state of an <see cref="AnimatorController"/> that plays one clip.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? motion = null)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Motion = motion;
    }

    public string Name { get; }

    public int NameHash { get; }

    public AnimationClip? Motion { get; set; }

    /// <summary>Playback speed of this state, multiplied by the animator's speed.</summary>
    public float Speed { get; set; } = 1f;
}
