using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Video;

/// <summary>
/// Plays a frame-sequence clip into a target render texture: the desktop stand-in for a video.
/// The frames advance on unscaled time; reaching the last frame raises <see cref="LoopPointReached"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private float mElapsed;
    private bool mPlaying;
    private bool mEnded;

    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>The clip's frames in order; a clip without frames plays for its duration alone.</summary>
    public IReadOnlyList<Texture>? Frames { get; set; }

    public float FrameRate { get; set; } = 30f;

    /// <summary>Length of a clip without frames, in seconds.</summary>
    public float Duration { get; set; } = 1f;

    public RenderTexture? TargetTexture { get; set; }

    public bool IsPlaying => mPlaying;

    public int Frame { get; private set; } = -1;

    public float Length => Frames is { Count: > 0 } frames ? frames.Count / Math.Max(FrameRate, 0.001f) : Duration;

    public void Play()
    {
        mElapsed = 0;
        mEnded = false;
        mPlaying = true;
        Frame = -1;
        ShowFrame(0);
    }

    public void Stop() => mPlaying = false;

    protected internal override void Update()
    {
        if (!mPlaying || mEnded)
        {
            return;
        }

        mElapsed += Time.UnscaledDeltaTime;
        if (mElapsed >= Length)
        {
            mEnded = true;
            mPlaying = false;
            LoopPointReached?.Invoke(this);
            return;
        }

        ShowFrame((int)(mElapsed * FrameRate));
    }

    private void ShowFrame(int index)
    {
        if (Frames is not { Count: > 0 } frames || index == Frame || TargetTexture is null)
        {
            Frame = index;
            return;
        }

        Frame = Math.Min(index, frames.Count - 1);
        Graphics.Blit(frames[Frame], TargetTexture);
    }
}
