namespace Kx.Engine.Platform;

/// <summary>The current engine's drawable size (set by the window backend; 1280×720 headless).</summary>
public static class Screen
{
    public static int Width => EngineHost.Current.Application.ScreenWidth;

    public static int Height => EngineHost.Current.Application.ScreenHeight;

    public static float Dpi => EngineHost.Current.Application.ScreenDpi;
}
