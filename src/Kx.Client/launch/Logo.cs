using System.Collections;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Engine.Video;
using Kx.Lua;

namespace Kx;

/// <summary>Plays the logo clip into a render target that the launch screen's raw image shows.</summary>
[LuaCallable]
public sealed class Logo : Behaviour
{
    public const int TARGET_WIDTH = 2432;
    public const int TARGET_HEIGHT = 1080;

    /// <summary>Frames per second of the package's logo clip ("Logo/*.png").</summary>
    public const float FRAME_RATE = 24f;

    /// <summary>The package folder holding the logo clip's frames.</summary>
    public const string FRAMES_FOLDER = "Logo";

    public bool playEnd;
    public RawImage? rawImage;
    public VideoPlayer? videoPlayer;
    public RenderTexture? targetRenderTexture;

    public void Init()
    {
        targetRenderTexture = RenderTexture.GetTemporary(TARGET_WIDTH, TARGET_HEIGHT, 0);
        rawImage = Transform.Find("RawImage")?.SceneObject.GetComponent<RawImage>();
        if (rawImage is not null)
        {
            rawImage.Texture = targetRenderTexture;
        }

        videoPlayer = Transform.Find("Video")?.SceneObject.GetComponent<VideoPlayer>();
        if (videoPlayer is not null)
        {
            videoPlayer.TargetTexture = targetRenderTexture;
            videoPlayer.LoopPointReached += OnPlayEnd;
        }
    }

    public IEnumerator WaitForPlayEnd()
    {
        while (!playEnd)
        {
            yield return null;
        }
    }

    public void OnPlayEnd(VideoPlayer player)
    {
        playEnd = true;
        ReleaseTarget();
    }

    protected override void OnDestroy() => ReleaseTarget();

    private void ReleaseTarget()
    {
        if (targetRenderTexture is null)
        {
            return;
        }

        // The clip is over: an image without its texture would only cover the screen in white.
        if (rawImage is not null)
        {
            rawImage.Texture = null;
            rawImage.SceneObject.SetActive(false);
        }

        RenderTexture.ReleaseTemporary(targetRenderTexture);
        targetRenderTexture = null;
    }
}
