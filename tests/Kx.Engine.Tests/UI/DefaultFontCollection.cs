namespace Kx.Engine.Tests.UI;

/// <summary>
/// Tests that replace the process-wide default font run alone, so no other test lays a text out
/// with a font it did not ask for.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DefaultFontCollection
{
    public const string Name = "default font";
}
