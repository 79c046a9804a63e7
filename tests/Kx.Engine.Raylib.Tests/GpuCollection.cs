namespace Kx.Engine.Raylib.Tests;

/// <summary>All GPU tests share one hidden window: one GL context at a time, on one thread.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture>
{
    public const string Name = "Gpu";
}
