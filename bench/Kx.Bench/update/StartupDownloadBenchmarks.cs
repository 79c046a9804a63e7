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
public class StartupDownloadBenchmarks
{
    private const float FRAME = 1f / 60f;

    private string mRoot = string.Empty;
    private NginxServer? mNginx;
    private EngineHost? mEngine;
    private AssetbundleUpdater? mUpdater;
    private string mCurlConfig = string.Empty;

    [Params("200x256KiB", "2000x4KiB")]
    public string Files { get; set; } = "200x256KiB";

    private int Count => int.Parse(Files[..Files.IndexOf('x', StringComparison.Ordinal)], CultureInfo.InvariantCulture);

    private int Size => int.Parse(Files[(Files.IndexOf('x', StringComparison.Ordinal) + 1)..^3], CultureInfo.InvariantCulture) * 1024;

    [GlobalSetup]
    public void Setup()
    {
        mRoot = Directory.CreateTempSubdirectory("kx-startup-bench-").FullName;
        var project = Path.Combine(mRoot, "project");
        var random = new Random(7);
        for (var i = 0; i < Count; i++)
        {
            var bytes = new byte[Size];
            random.NextBytes(bytes);
            var file = Path.Combine(project, "Assets", "Game", "Many", "b" + i.ToString("0000", CultureInfo.InvariantCulture) + ".bin");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        File.WriteAllText(Path.Combine(project, BundleConfiguration.FileName), "Many/* Game BeforeGame remote\n");
        var output = Path.Combine(mRoot, "out");
        var build = ContentBuilder.Build(project, output, new BuildOptions(Channel: "NativeHLV"));
        ContentPublisher.Publish(output, "1");
        mNginx = NginxServer.Start(Path.Combine(output, ContentBuilder.ServerFolderName));

        var curlOut = Directory.CreateDirectory(Path.Combine(mRoot, "curl")).FullName;
        mCurlConfig = Path.Combine(mRoot, "curl.config");
        File.WriteAllLines(mCurlConfig, build.Bundles.Where(b => b.RuntimeName.StartsWith("many/", StringComparison.Ordinal)).SelectMany(b =>
        {
            var file = BuildUtil.GetAssetbundleNameRemapper(b.RuntimeName, b.Digest);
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
        NativeManager.Instance.InitChannel(ChannelType.NativeHLV);
        Run(AssetBundleGameUpdater.Instance.Initialize());
        Run(AssetBundleManager.Instance.InitializeGame());
        mUpdater = new SceneObject("GameLaunch").AddComponent<AssetbundleUpdater>();
    }

    [IterationSetup]
    public void ForgetDownloads()
    {
        mEngine!.MakeCurrent();
        AssetBundleGameUpdater.Instance.persistentAssetMD5Dict.Clear();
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
        Directory.Delete(mRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--silent", "--fail", "--parallel", "--parallel-max", "5", "--config", mCurlConfig]))!;
        curl.WaitForExit();
        return curl.ExitCode == 0 ? Count : throw new InvalidOperationException("curl failed: " + curl.ExitCode);
    }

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
            var next = last + TimeSpan.FromSeconds(FRAME);
            var wait = next - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }

            var now = clock.Elapsed;
            mEngine.Tick((float)(now - last).TotalSeconds);
            var spent = clock.Elapsed - now;
            (frames, work, longest) = (frames + 1, work + spent, spent > longest ? spent : longest);
            last = now;
        }

        var listed = AssetBundleGameUpdater.Instance.persistentAssetMD5Dict.Count;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// {0}: {1} files listed in {2} frames; whole frame {3:0.00} ms on average, {4:0.00} ms at most; {5}",
            Files, listed, frames, work.TotalMilliseconds / frames, longest.TotalMilliseconds, mUpdater.lastPassStats));
        return listed == Count ? Count : throw new InvalidOperationException($"{listed} of {Count} files listed");
    }

    private void Run(IEnumerator routine)
    {
        var running = AssetBundleManager.Instance.StartRoutine(routine);
        for (var frame = 0; running.IsRunning; frame++)
        {
            if (frame > 10000)
            {
                throw new TimeoutException("set-up routine did not finish");
            }

            Thread.Sleep(1);
            mEngine!.Tick();
        }
    }
}
