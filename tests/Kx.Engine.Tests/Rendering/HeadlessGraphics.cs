using Kx.Engine.Rendering;

namespace Kx.Engine.Tests.Rendering;

/// <summary>A recording device installed for the current thread for the length of a test.</summary>
public sealed class HeadlessGraphics : IDisposable
{
    private readonly IDisposable mScope;

    public HeadlessGraphics()
    {
        Device = new RecordingGraphicsDevice();
        Context = new GraphicsContext(Device);
        mScope = Graphics.UseOnThisThread(Context);
    }

    public RecordingGraphicsDevice Device { get; }

    public GraphicsContext Context { get; }

    public void Dispose() => mScope.Dispose();
}
