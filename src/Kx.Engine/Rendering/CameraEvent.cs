namespace Kx.Engine.Rendering;

/// <summary>Points in a camera's frame where attached command lists run.</summary>
public enum CameraEvent
{
    BeforeForwardOpaque = 0,
    AfterForwardOpaque = 1,
    AfterEverything = 2,
}
