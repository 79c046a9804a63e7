namespace Kx.Tools.Content;

/// <summary>What a build wrote: every bundle, and the package and content-server folders.</summary>
public sealed record BuildResult(IReadOnlyList<BuiltBundle> Bundles, string PackageFolder, string ServerFolder, IReadOnlyList<string> Unbundled);
