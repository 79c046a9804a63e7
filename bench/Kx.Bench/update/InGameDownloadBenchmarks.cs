using System.Collections;
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Kx.AssetBundles;
using Kx.EndToEnd.Tests.Support;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Group;
using Kx.Tools.Content;

namespace Kx.Bench.Update;

/// <summary>
/// 200 changed bundles of 256 KiB fetched from nginx on loopback by the in-game downloader, headless,
/// against curl fetching the same files with 5 transfers in parallel. The downloader runs frames
/// back to back (its own cost) and, as the headless client does, at 60 frames a second.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class InGameDownloadBenchmarks : NginxDownloadBench
{
    private const int BUNDLE_COUNT = 200;
    private const int BUNDLE_SIZE = 256 * 1024;
    private const float FRAME = 1f / 60f;

    private List<string> mBundles = [];

    [GlobalSetup]
    public void Setup()
    {
        var remote = Publish("kx-download-bench-", "Big", BUNDLE_COUNT, BUNDLE_SIZE, "Game Silent remote");
        mBundles = remote.Select(b => b.RuntimeName).ToList();
        var catalogue = AssetBundleGameUpdater.Instance;
        Run(catalogue.Initialize());
        Run(catalogue.GetRemoteAssetBundleLocal());
        Run(AssetBundleManager.Instance.InitializeGame());
        Run(catalogue.GetRemoteAssetBundleInfo(GroupType.Starter));
        Run(catalogue.GetRemoteAssetBundleInfo(GroupType.Game));
        if (mBundles.Count != BUNDLE_COUNT || !mBundles.All(catalogue.IsAssetbundleNeedDownload))
        {
            throw new InvalidOperationException("the bundles are not all out of date");
        }

        Console.WriteLine($"// {BUNDLE_COUNT} bundles, {remote.Sum(b => (long)b.Bytes.Length)} bytes in all");
    }

    [Benchmark(Baseline = true)]
    public int Curl() => RunCurl(BUNDLE_COUNT);

    /// <summary>One passive task: no silent limit, so the asset manager's 5 requests in flight are the limit, as curl's.</summary>
    [Benchmark]
    public int PassiveTask_FramesBackToBack() => Download(DownloadType.Passive, paced: false);

    /// <summary>One silent task with the default limit of 2 in flight.</summary>
    [Benchmark]
    public int SilentTask_FramesBackToBack() => Download(DownloadType.Silent, paced: false);

    [Benchmark]
    public int PassiveTask_60FramesASecond() => Download(DownloadType.Passive, paced: true);

    private int Download(DownloadType downloadType, bool paced)
    {
        mEngine!.MakeCurrent();
        var done = false;
        // The updater gets a fresh copy of the list, so whatever it does to it leaves mBundles
        // whole for the next call.
        AssetBundleGameUpdater.Instance.StartDownloadByList(downloadType, string.Empty, [.. mBundles], () => done = true, null);
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!done)
        {
            if (paced)
            {
                // A frame is due 1/60 s after the last one began. If that was at 100 ms and the
                // work took 5 ms, the next is due at about 116.7 ms and the thread sleeps for 11.7
                // ms. After an overrun the wait is not positive and the frame starts at once.
                var next = last + TimeSpan.FromSeconds(FRAME);
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
            }

            var now = clock.Elapsed;
            // Passes the measured time rather than a fixed step, so engine time follows the clock
            // in both modes.
            mEngine.Tick((float)(now - last).TotalSeconds);
            last = now;
        }

        return BUNDLE_COUNT;
    }
}
