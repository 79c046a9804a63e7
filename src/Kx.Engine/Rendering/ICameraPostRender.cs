namespace Kx.Engine.Rendering;

/// <summary>
/// A component on a camera's object that draws after the camera has drawn its scene and run its
/// command lists, before image effects (overlays such as debug grids).
/// </summary>
public interface ICameraPostRender
{
    void OnPostRender(Camera camera);
}
