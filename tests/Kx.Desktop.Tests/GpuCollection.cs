using Kx.Engine.Raylib;

namespace Kx.Desktop.Tests;

/// <summary>The GPU tests of this assembly share one hidden window (one GL context at a time).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GpuCollection : ICollectionFixture<GpuCollection.Window>
{
    public const string Name = "Gpu";

    public sealed class Window : IDisposable
    {
        private readonly WindowThread mThread = new(320, 240, "kx desktop gpu tests");

        public void Run(Action<RaylibWindow> test) => mThread.Run(test);

        public void Dispose() => mThread.Dispose();
    }
}
