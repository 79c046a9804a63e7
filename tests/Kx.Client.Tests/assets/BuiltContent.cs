using System.Collections;
using Kx.AssetBundles;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Platform;
using Kx.Tools.Content;

namespace Kx.Client.Tests.Assets;

/// <summary>
/// A content project built by the build tool into a temporary folder, with an engine whose
/// package folder is the build's package folder. The catalogue and the manager are initialised
/// the way a channel without hot update does it.
/// </summary>
internal sealed class BuiltContent : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> mLog = [];

    private BuiltContent(string root, BuildResult build)
    {
        Root = root;
        Build = build;
        Log.MessageLogged += OnLog;
        Engine = new EngineHost(new EngineOptions
        {
            PackageFolder = Path.Combine(root, "out", ContentBuilder.PackageFolderName),
            PersistentFolder = Path.Combine(root, "persistent"),
            Platform = RuntimePlatform.Android,
        });
    }

    public string Root { get; }

    public BuildResult Build { get; }

    public EngineHost Engine { get; }

    public AssetBundleManager Manager => AssetBundleManager.Instance;

    public string PersistentBundles => Path.Combine(Root, "persistent", "AssetBundles");

    public IReadOnlyList<(LogLevel Level, string Message)> LogLines
    {
        get
        {
            lock (mLog)
            {
                return [.. mLog];
            }
        }
    }

    /// <summary>The repository's own content project.</summary>
    public static BuiltContent Sample() => FromProject(project => CopyFolder(Path.Combine(RepositoryRoot(), "content"), project));

    /// <summary>A project made of a bundles file and text files (package path to content).</summary>
    public static BuiltContent Of(string bundles, IReadOnlyDictionary<string, string> files) => FromProject(project =>
    {
        File.WriteAllText(Path.Combine(project, BundleConfiguration.FileName), bundles);
        foreach (var (path, text) in files)
        {
            var file = Path.Combine(project, "Assets", "Game", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
    });

    public static BuiltContent FromProject(Action<string> writeProject)
    {
        var root = Path.Combine(Path.GetTempPath(), "kx-content-" + Guid.NewGuid().ToString("N"));
        var project = Path.Combine(root, "project");
        Directory.CreateDirectory(project);
        writeProject(project);
        return new BuiltContent(root, ContentBuilder.Build(project, Path.Combine(root, "out")));
    }

    public static string RepositoryRoot()
    {
        var folder = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(folder, "Kx.sln")))
        {
            folder = Path.GetDirectoryName(folder) ?? throw new InvalidOperationException("repository root not found");
        }

        return folder;
    }

    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public string ServerFolder => Path.Combine(Root, "out", ContentBuilder.ServerFolderName);

    public BuiltBundle Bundle(string runtimeName) => Build.Bundles.Single(b => b.RuntimeName == runtimeName);

    /// <summary>Loads the catalogue from the package lists (remote digests = local ones) and both groups' maps.</summary>
    public BuiltContent Initialized()
    {
        var catalogue = AssetBundleGameUpdater.Instance;
        Run(catalogue.Initialize());
        Run(catalogue.GetRemoteAssetBundleLocal());
        Run(Manager.InitializeGame());
        return this;
    }

    /// <summary>Runs a routine on the manager and ticks until it ends.</summary>
    public void Run(IEnumerator routine)
    {
        var running = Manager.StartRoutine(routine);
        Assert.True(TickUntil(() => !running.IsRunning), "routine did not finish");
    }

    /// <summary>
    /// Ticks until the condition holds. Before each frame it waits for the manager's transfers in
    /// flight and the loaded bundles' asset builds, which finish on other threads, so a busy
    /// machine cannot make the frames run out.
    /// </summary>
    public bool TickUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return true;
            }

            foreach (var request in Manager.prosessingWebRequester.ToList())
            {
                request.webRequest?.WaitForCompletion(TimeSpan.FromSeconds(10));
            }

            foreach (var bundle in Manager.assetbundlesCaching.Values)
            {
                bundle?.WaitPrepared(TimeSpan.FromSeconds(10));
            }

            Engine.Tick();
        }

        return condition();
    }

    public bool Logged(LogLevel level, string text) => LogLines.Any(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Engine.Dispose();
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    private void OnLog(LogLevel level, string message, string stackTrace)
    {
        lock (mLog)
        {
            mLog.Add((level, message));
        }
    }
}
