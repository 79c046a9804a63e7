namespace Kx.Engine.Animation.Skeletal;

/// <summary>
/// A skeleton posed by the <see cref="Animator"/> of its object: each frame, after the animator has
/// stepped, it shows its clip named like the animator's current clip at the animator's state time.
/// </summary>
public class SkeletonAnimator : SkeletonRenderer
{
    private Animator? mAnimator;

    protected internal override void LateUpdate()
    {
        mAnimator ??= GetComponent<Animator>();
        var clip = mAnimator?.CurrentClip;
        Pose(SkeletonData?.FindClip(clip?.Name), mAnimator?.StateTime ?? 0f, clip?.IsLooping ?? false);
    }
}
