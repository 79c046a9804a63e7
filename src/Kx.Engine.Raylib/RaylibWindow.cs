using Kx.Engine.Rendering;
using Raylib_cs;

namespace Kx.Engine.Raylib;

/// <summary>
/// The native window and its GL context. Offscreen mode opens a hidden window, so a run draws
/// and takes screenshots with nothing shown (CI under Xvfb). One window per process.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static int sOpen;
    private bool mDisposed;

    public RaylibWindow(int width, int height, string title, bool offscreen = false, bool resizable = true)
    {
        if (Interlocked.Exchange(ref sOpen, 1) == 1)
        {
            throw new InvalidOperationException("a window is already open in this process");
        }

        var flags = offscreen ? ConfigFlags.HiddenWindow : (resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref sOpen, 0);
            throw new InvalidOperationException("the window could not be opened (no display or no OpenGL 3.3)");
        }

        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Offscreen = offscreen;
        Device = new RaylibGraphicsDevice();
        Context = new GraphicsContext(Device);
        Raylib_cs.Raylib.BeginDrawing();
    }

    public bool Offscreen { get; }

    public RaylibGraphicsDevice Device { get; }

    public GraphicsContext Context { get; }

    public bool ShouldClose => Raylib_cs.Raylib.WindowShouldClose();

    public int Width => Raylib_cs.Raylib.GetRenderWidth();

    public int Height => Raylib_cs.Raylib.GetRenderHeight();

    /// <summary>Seconds the last frame took, as the window measured it.</summary>
    public float FrameTime => Raylib_cs.Raylib.GetFrameTime();

    /// <summary>
    /// Takes the window's events without drawing (the last presented frame stays on screen), for
    /// a program that is held between frames; false once the window was asked to close.
    /// </summary>
    public bool PollWithoutFrame()
    {
        Raylib_cs.Raylib.PollInputEvents();
        return !Raylib_cs.Raylib.WindowShouldClose();
    }

    public void SetTargetFrameRate(int fps) => Raylib_cs.Raylib.SetTargetFPS(fps);

    /// <summary>Writes what has been drawn to the screen so far this frame as a PNG file.</summary>
    public void SaveScreenshot(string path) => new PixelBuffer(null).SavePng(path);

    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }

        mDisposed = true;
        Context.Temporaries.Clear();
        Raylib_cs.Raylib.EndDrawing();
        Device.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        Interlocked.Exchange(ref sOpen, 0);
    }
}
