/*
 * Builds the sample content into a temporary folder named after the process id, then times loading
 * against digesting the resulting bundle files. Both benchmarks walk the same mFiles list, so
 * their times cover the same data, and Cleanup deletes the whole folder.
 */
using BenchmarkDotNet.Attributes;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Tools.Content;

namespace Kx.Bench.Update;

/// <summary>
/// What checking a bundle file's digest at its first load would add: the digest of every bundle
/// file of the sample package against opening each and loading all its assets.
/// </summary>
[ShortRunJob]
public class BundleCheckBenchmarks
{
    private string mRoot = string.Empty;
    private string[] mFiles = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        Kx.Engine.Rendering.RenderingAssets.RegisterLoaders();
        mRoot = Path.Combine(Path.GetTempPath(), "kx-check-bench-" + Environment.ProcessId);
        var build = ContentBuilder.Build(Path.Combine(RepositoryRoot(), "content"), Path.Combine(mRoot, "out"));
        mFiles = Directory.GetFiles(build.PackageFolder, "*.assetbundle");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(mRoot, recursive: true);

    [Benchmark(Baseline = true)]
    public int LoadEveryBundle()
    {
        var count = 0;
        foreach (var file in mFiles)
        {
            var bundle = ContentBundle.LoadFromFile(file);
            // A bundle that comes back null adds zero; the others are unloaded before the next
            // file, so each invocation opens them anew.
            count += bundle?.LoadAllAssets().Length ?? 0;
            bundle?.Unload(true);
        }

        return count;
    }

    [Benchmark]
    public int DigestEveryBundle()
    {
        var count = 0;
        foreach (var file in mFiles)
        {
            count += Kx.DigestText.OfFile(file).Length;
        }

        return count;
    }

    /// <summary>
    /// Climbs from the program's folder to the first one holding Kx.sln. If none does, the parent
    /// becomes null past the root and Path.Combine throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Kx.sln")))
        {
            folder = Path.GetDirectoryName(folder)!;
        }

        return folder;
    }
}
