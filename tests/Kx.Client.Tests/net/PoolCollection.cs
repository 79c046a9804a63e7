namespace Kx.Tests.Net;

/// <summary>
/// Tests that look at the process-wide buffer pool's contents run alone, so no other test takes
/// or returns arrays while they count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PoolCollection
{
    public const string Name = "buffer pool";
}
