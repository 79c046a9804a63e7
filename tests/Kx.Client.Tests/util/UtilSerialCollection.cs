namespace Kx.Tests;

/// <summary>
/// Tests that watch process-wide state (the storage-full hook, the logging fields, the crash
/// report folder, the pools and the shared string buffer) run alone, so no other test changes
/// that state while they look at it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UtilSerialCollection
{
    public const string Name = "util process-wide state";
}
