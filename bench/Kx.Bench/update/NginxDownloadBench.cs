using System.Collections;
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Kx.AssetBundles;
using Kx.EndToEnd.Tests.Support;
using Kx.Engine;
using Kx.Engine.Platform;
using Kx.Tools.Content;

namespace Kx.Bench.Update;

/// <summary>
/// What the download benchmarks share: a content project of random bundles published to nginx on
/// loopback, curl's configuration for the same files (the baseline), a headless engine on the built
/// package, and the data folder emptied before each iteration.
/// </summary>
public abstract class NginxDownloadBench
{
    protected string mRoot = string.Empty;
    protected NginxServer? mNginx;
    protected EngineHost? mEngine;
    protected string mCurlConfig = string.Empty;

    /// <summary>
    /// Writes <paramref name="count"/> random files of <paramref name="size"/> bytes under
    /// Assets/Game/<paramref name="folder"/>, builds and publishes them with the bundle rule
    /// <paramref name="rule"/>, serves them from nginx and starts the engine; the bundles of that folder.
    /// </summary>
    protected List<BuiltBundle> Publish(string tempPrefix, string folder, int count, int size, string rule, BuildOptions? options = null)
    {
        mRoot = Directory.CreateTempSubdirectory(tempPrefix).FullName;
        var project = Path.Combine(mRoot, "project");
        var random = new Random(7);
        var digits = new string('0', count.ToString(CultureInfo.InvariantCulture).Length);
        for (var i = 0; i < count; i++)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            var file = Path.Combine(project, "Assets", "Game", folder, "b" + i.ToString(digits, CultureInfo.InvariantCulture) + ".bin");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        File.WriteAllText(Path.Combine(project, BundleConfiguration.FileName), $"{folder}/* {rule}\n");
        var output = Path.Combine(mRoot, "out");
        var build = options is null ? ContentBuilder.Build(project, output) : ContentBuilder.Build(project, output, options);
        ContentPublisher.Publish(output, "1");
        mNginx = NginxServer.Start(Path.Combine(output, ContentBuilder.ServerFolderName));

        var prefix = folder.ToLowerInvariant() + "/";
        var remote = build.Bundles.Where(b => b.RuntimeName.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        var curlOut = Directory.CreateDirectory(Path.Combine(mRoot, "curl")).FullName;
        mCurlConfig = Path.Combine(mRoot, "curl.config");
        File.WriteAllLines(mCurlConfig, remote.SelectMany(b =>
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
        return remote;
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

    /// <summary>curl fetching the same files with 5 transfers in parallel; <paramref name="files"/> on success.</summary>
    protected int RunCurl(int files)
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--silent", "--fail", "--parallel", "--parallel-max", "5", "--config", mCurlConfig]))!;
        curl.WaitForExit();
        return curl.ExitCode == 0 ? files : throw new InvalidOperationException("curl failed: " + curl.ExitCode);
    }

    /// <summary>Runs a set-up routine to its end, a frame at a time.</summary>
    protected void Run(IEnumerator routine)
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
