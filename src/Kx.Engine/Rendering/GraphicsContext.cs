namespace Kx.Engine.Rendering;

/// <summary>One device with the state that belongs to it: global shader values, the temporary pool, the active target.</summary>
public sealed class GraphicsContext
{
    public GraphicsContext(IGraphicsDevice device)
    {
        Device = device;
        Temporaries = new RenderTexturePool(this);
    }

    public IGraphicsDevice Device { get; }

    public ShaderPropertyStore Globals { get; } = new();

    public RenderTexturePool Temporaries { get; }

    public RenderTexture? ActiveTarget { get; internal set; }

    public long FrameCount { get; private set; }

    /// <summary>Ends a frame: frees idle temporaries and advances the frame counter.</summary>
    public void EndFrame()
    {
        Temporaries.EndFrame();
        FrameCount++;
    }
}
