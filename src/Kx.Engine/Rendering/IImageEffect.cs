namespace Kx.Engine.Rendering;

/// <summary>
/// A component on a camera's object that post-processes the camera's image: it must draw
/// <paramref name="source"/> (transformed) into <paramref name="destination"/> (null: the screen).
/// Effects run in component order, each one's output feeding the next.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
