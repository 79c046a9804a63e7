/*
 * Measures what the loader path adds to fetching an asset that is already cached. Setup builds the
 * content into a temporary folder, starts an engine host on it, runs the catalogue and manager
 * start-up routines to their end, then loads the prefab once so that it is in the cache. Both
 * benchmarks then ask the manager for that same path and type.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Kx.AssetBundles;
using Kx.Engine;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Tools.Content;

namespace Kx.Bench.Assets;

/// <summary>
/// Loading an asset that is already in the asset cache (loader taken, completed at once, read,
/// disposed) against reading the cache directly: once the pools are warm it must allocate nothing.
/// The content is the repository's content project, built by the build tool.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AssetLoadBenchmarks
{
    private const string ASSET = "UI/Panels/Main.prefab";

    private string mRoot = string.Empty;
    private EngineHost? mEngine;
    private AssetBundleManager? mManager;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        // The process id keeps benchmark processes that run side by side out of each other's
        // folders.
        mRoot = Path.Combine(Path.GetTempPath(), "kx-asset-bench-" + Environment.ProcessId);
        var build = ContentBuilder.Build(Path.Combine(RepositoryRoot(), "content"), Path.Combine(mRoot, "out"));
        mEngine = new EngineHost(new EngineOptions
        {
            PackageFolder = Path.GetDirectoryName(build.PackageFolder)!,
            PersistentFolder = Path.Combine(mRoot, "persistent"),
        });
        // Set before the first Run call, which starts its routine on the manager and reads its
        // list of web requests.
        mManager = AssetBundleManager.Instance;
        var catalogue = AssetBundleGameUpdater.Instance;
        Run(catalogue.Initialize());
        Run(catalogue.GetRemoteAssetBundleLocal());
        Run(mManager.InitializeGame());
        // This first load needs ticks to finish; the benchmark's loads do not tick, so they depend
        // on it having filled the cache.
        var first = mManager.LoadAssetAsync(ASSET, typeof(PrefabAsset))!;
        if (!mEngine.TickUntil(() => first.isDone) || first.asset is null)
        {
            throw new InvalidOperationException("the asset did not load");
        }

        first.Dispose();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes before the folder, since its package and persistent folders lie inside
        // mRoot.
        mEngine?.Dispose();
        Directory.Delete(mRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public Asset? ReadCacheDirectly() => mManager!.GetAssetCache(ASSET, typeof(PrefabAsset));

    [Benchmark]
    public Asset? LoadCachedAsset()
    {
        var loader = mManager!.LoadAssetAsync(ASSET, typeof(PrefabAsset))!;
        // Reads the asset only if the loader finished within the call; otherwise the result is
        // null, as nothing here waits or ticks.
        var asset = loader.isDone ? loader.asset : null;
        loader.Dispose();
        return asset;
    }

    /// <summary>
    /// Drives a routine to its end by ticking the host. Pending web requests are waited for before
    /// each tick, so frames are not spent polling them. After 10,000 frames it returns without an
    /// exception, even if the routine is still running.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        var running = mManager!.StartRoutine(routine);
        for (var frame = 0; running.IsRunning && frame < 10_000; frame++)
        {
            // Loops over a copy, so a change to the list while a request completes cannot break
            // the enumeration.
            foreach (var request in mManager.prosessingWebRequester.ToList())
            {
                request.webRequest?.WaitForCompletion(TimeSpan.FromSeconds(10));
            }

            mEngine!.Tick();
        }
    }

    private static string RepositoryRoot()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Kx.sln")))
        {
            // GetDirectoryName gives null above the file system root, which ends the search with
            // an exception.
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("repository root not found");
        }

        return folder;
    }
}
