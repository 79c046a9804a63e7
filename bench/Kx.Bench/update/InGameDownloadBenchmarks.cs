/*
 * Times the download of 200 bundles by the game's updater against curl. Setup writes random files,
 * builds and publishes them, serves the output with nginx, lists the same files in a curl config
 * and runs the updater's set-up routines. Before each iteration ForgetDownloads drops the digests
 * and files left by earlier downloads, so the updater has to fetch them all again. Download starts
 * a task and ticks the engine until the callback sets done, and Run ticks it in the same way for
 * the set-up routines.
 */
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
public class InGameDownloadBenchmarks
{
    private const int BUNDLE_COUNT = 200;
    private const int BUNDLE_SIZE = 256 * 1024;
    private const float FRAME = 1f / 60f;

    private string mRoot = string.Empty;
    private NginxServer? mNginx;
    private EngineHost? mEngine;
    private List<string> mBundles = [];
    private string mCurlConfig = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        mRoot = Directory.CreateTempSubdirectory("kx-download-bench-").FullName;
        var project = Path.Combine(mRoot, "project");
        // Seeded, so each run serves the same bytes; random data also hardly compresses, which
        // keeps bundles near their full size.
        var random = new Random(7);
        for (var i = 0; i < BUNDLE_COUNT; i++)
        {
            var bytes = new byte[BUNDLE_SIZE];
            random.NextBytes(bytes);
            var file = Path.Combine(project, "Assets", "Game", "Big", "b" + i.ToString("000", CultureInfo.InvariantCulture) + ".bin");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        File.WriteAllText(Path.Combine(project, BundleConfiguration.FileName), "Big/* Game Silent remote\n");
        var output = Path.Combine(mRoot, "out");
        var build = ContentBuilder.Build(project, output);
        ContentPublisher.Publish(output, "1");
        var server = Path.Combine(output, ContentBuilder.ServerFolderName);
        mNginx = NginxServer.Start(server);

        var curlOut = Directory.CreateDirectory(Path.Combine(mRoot, "curl")).FullName;
        // Keeps only the bundles made from the Big folder, whose runtime names start in lower
        // case, so that curl and the updater get the same list.
        var remote = build.Bundles.Where(b => b.RuntimeName.StartsWith("big/", StringComparison.Ordinal)).ToList();
        mBundles = remote.Select(b => b.RuntimeName).ToList();
        mCurlConfig = Path.Combine(mRoot, "curl.config");
        File.WriteAllLines(mCurlConfig, remote.SelectMany(b =>
        {
            var file = BuildUtil.GetAssetbundleNameRemapper(b.RuntimeName, b.Digest);
            // The served name is made from the bundle's name and digest, and the Android folder
            // matches the platform given to the engine below.
            return new[] { $"url = \"{mNginx.BaseUrl}/Android/Game/{file}\"", $"output = \"{Path.Combine(curlOut, file)}\"" };
        }));

        mEngine = new EngineHost(new EngineOptions
        {
            PackageFolder = Path.Combine(output, ContentBuilder.PackageFolderName),
            PersistentFolder = Path.Combine(mRoot, "persistent"),
            Platform = RuntimePlatform.Android,
        });
        AssetBundleManager.ContentServerAddress = () => mNginx.BaseUrl;
        (Setting.REMOTE_STARTER_VERSION, Setting.REMOTE_GAME_VERSION) = ("1", "1");
        var catalogue = AssetBundleGameUpdater.Instance;
        // Each routine runs to its end before the next starts, so later ones can build on what
        // earlier ones loaded.
        Run(catalogue.Initialize());
        Run(catalogue.GetRemoteAssetBundleLocal());
        Run(AssetBundleManager.Instance.InitializeGame());
        Run(catalogue.GetRemoteAssetBundleInfo(GroupType.Starter));
        Run(catalogue.GetRemoteAssetBundleInfo(GroupType.Game));
        // Guards the comparison: a bundle that is missing or already counts as current would give
        // the updater less work than curl.
        if (mBundles.Count != BUNDLE_COUNT || !mBundles.All(catalogue.IsAssetbundleNeedDownload))
        {
            throw new InvalidOperationException("the bundles are not all out of date");
        }

        Console.WriteLine($"// {BUNDLE_COUNT} bundles, {remote.Sum(b => (long)b.Bytes.Length)} bytes in all");
    }

    /// <summary>
    /// With an iteration set-up BenchmarkDotNet calls the benchmark once per iteration by default,
    /// so each measured download starts from an empty folder.
    /// </summary>
    [IterationSetup]
    public void ForgetDownloads()
    {
        mEngine!.MakeCurrent();
        AssetBundleGameUpdater.Instance.persistentAssetMD5Dict.Clear();
        // CreateDirectory returns the folder if it exists and makes it if not, so this also works
        // before the first download.
        foreach (var file in Directory.CreateDirectory(Path.Combine(mRoot, "persistent", "AssetBundles")).EnumerateFiles())
        {
            file.Delete();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mEngine?.Dispose();
        mNginx?.Dispose();
        // Comes last because the engine and nginx both use folders under this root.
        Directory.Delete(mRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--silent", "--fail", "--parallel", "--parallel-max", "5", "--config", mCurlConfig]))!;
        curl.WaitForExit();
        return curl.ExitCode == 0 ? BUNDLE_COUNT : throw new InvalidOperationException("curl failed: " + curl.ExitCode);
    }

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

    private void Run(IEnumerator routine)
    {
        var running = AssetBundleManager.Instance.StartRoutine(routine);
        for (var frame = 0; running.IsRunning; frame++)
        {
            // With at least a millisecond of sleep per frame, a routine that hangs fails the
            // set-up after ten seconds or more instead of blocking it for good.
            if (frame > 10000)
            {
                throw new TimeoutException("set-up routine did not finish");
            }

            Thread.Sleep(1);
            mEngine!.Tick();
        }
    }
}
