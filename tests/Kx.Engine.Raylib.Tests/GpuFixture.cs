namespace Kx.Engine.Raylib.Tests;

/// <summary>The hidden window of the GPU tests; every GPU call of a test goes through <see cref="Run"/>.</summary>
public sealed class GpuFixture : IDisposable
{
    private readonly WindowThread mWindow = new(320, 240, "kx gpu tests");

    public void Run(Action<RaylibWindow> test) => mWindow.Run(test);

    public void Dispose() => mWindow.Dispose();
}
