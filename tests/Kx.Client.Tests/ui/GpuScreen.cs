using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.Tests.UI;

/// <summary>A canvas drawn over a cleared screen and read back after the canvas pass, for the UI's GPU tests.</summary>
internal static class GpuScreen
{
    /// <summary>The canvas, and the screen's pixels of the last frame (read after a tick).</summary>
    public static (SceneObject Canvas, Func<PixelBuffer> Shot) Start(EngineHost engine, Color background)
    {
        PixelBuffer? shot = null;

        // After the cameras, which may have drawn into targets of their own.
        engine.CameraHooks.Add(
            () =>
            {
                Graphics.SetRenderTarget(null);
                Graphics.Clear(true, true, background);
            },
            order: 10);
        engine.CanvasHooks.Add(() => shot = new PixelBuffer(null), order: 100);
        return (new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas)), () => shot!);
    }
}
