/*
 * Measures one full download pass per call: Setup publishes the bundles and starts the engine
 * through the base class, then attaches the updater to a scene object. The benchmark starts the
 * updater and ticks the engine until the completion callback sets a flag. The base class empties
 * the data folder and the digest table before each iteration, so every pass starts with nothing
 * downloaded and the final count belongs to that pass alone.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Kx.AssetBundles;
using Kx.Channel;
using Kx.EndToEnd.Tests.Support;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Engine.Scene;
using Kx.Group;
using Kx.Tools.Content;

namespace Kx.Bench.Update;

/// <summary>
/// Changed bundles fetched from nginx on loopback by the startup updater (download-all, which asks
/// nothing), headless at the client's 60 frames a second, against curl fetching the same files
/// with 5 transfers in parallel. Each run prints the frames it spent and the longest frame.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class StartupDownloadBenchmarks : NginxDownloadBench
{
    private const float FRAME = 1f / 60f;

    private AssetbundleUpdater? mUpdater;

    [Params("200x256KiB", "2000x4KiB")]
    public string Files { get; set; } = "200x256KiB";

    /// <summary>
    /// The digits before the x: "2000x4KiB" gives 2000.
    /// </summary>
    private int Count => int.Parse(Files[..Files.IndexOf('x', StringComparison.Ordinal)], CultureInfo.InvariantCulture);

    /// <summary>
    /// The digits between the x and the three-letter unit, in bytes: "200x256KiB" gives 256 * 1024
    /// = 262144.
    /// </summary>
    private int Size => int.Parse(Files[(Files.IndexOf('x', StringComparison.Ordinal) + 1)..^3], CultureInfo.InvariantCulture) * 1024;

    [GlobalSetup]
    public void Setup()
    {
        // Must come first, because it creates the engine that Run ticks and that the scene object
        // below lives in.
        Publish("kx-startup-bench-", "Many", Count, Size, "Game BeforeGame remote", new BuildOptions(Channel: "NativeHLV"));
        NativeManager.Instance.InitChannel(ChannelType.NativeHLV);
        Run(AssetBundleGameUpdater.Instance.Initialize());
        Run(AssetBundleManager.Instance.InitializeGame());
        mUpdater = new SceneObject("GameLaunch").AddComponent<AssetbundleUpdater>();
    }

    [Benchmark(Baseline = true)]
    public int Curl() => RunCurl(Count);

    [Benchmark]
    public int Updater_60FramesASecond()
    {
        mEngine!.MakeCurrent();
        var done = false;
        mUpdater!.StartDownloadAllAssets("1", () => done = true, null);
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        var frames = 0;
        var longest = TimeSpan.Zero;
        var work = TimeSpan.Zero;
        while (!done)
        {
            // Due times count from the start of the last tick, so a frame that overran is followed
            // at once by the next, without a sleep.
            var next = last + TimeSpan.FromSeconds(FRAME);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }

            var now = clock.Elapsed;
            mEngine.Tick((float)(now - last).TotalSeconds);
            // Only the tick is timed; the sleep before it is left out of the average and the
            // maximum.
            var spent = clock.Elapsed - now;
            (frames, work, longest) = (frames + 1, work + spent, spent > longest ? spent : longest);
            last = now;
        }

        // Completion alone is no proof of success, so the digest table must hold one entry for
        // each published file.
        var listed = AssetBundleGameUpdater.Instance.persistentAssetMD5Dict.Count;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// {0}: {1} files listed in {2} frames; whole frame {3:0.00} ms on average, {4:0.00} ms at most; {5}",
            Files, listed, frames, work.TotalMilliseconds / frames, longest.TotalMilliseconds, mUpdater.lastPassStats));
        return listed == Count ? Count : throw new InvalidOperationException($"{listed} of {Count} files listed");
    }
}
