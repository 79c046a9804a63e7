using System.Globalization;

namespace Kx.Desktop;

/// <summary>The command line of kx-client.</summary>
public sealed class ClientOptions
{
    public const string USAGE = "usage: kx-client [--headless] [--frames N] [--data DIR] [--package DIR] [--no-logo] [--platform NAME] [--auto-dismiss-alerts] [--version-server URL] [--content-server URL] [--stall-timeout SECONDS] [--screenshot FILE] [--scene NAME] [--simulate DIR] [--game-server HOST:PORT] [--demo] [--screen NAME] [--frame-log FILE] [--debug-port PORT] [--profile FILE]";

    public bool Headless { get; private set; }

    /// <summary>Stop after this many frames; null runs until quit (or the window closes).</summary>
    public int? Frames { get; private set; }

    public string DataFolder { get; private set; } = DefaultDataFolder();

    public string PackageFolder { get; private set; } = Path.Combine(AppContext.BaseDirectory, "package");

    public bool ShowHelp { get; private set; }

    /// <summary>A PNG of the last frame is written here (needs the window).</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>A built-in scene to start in instead of the launch scene ("RenderDemo").</summary>
    public string? Scene { get; private set; }

    /// <summary>Play the logo clip before the launch goes on.</summary>
    public bool PlayLogo { get; private set; } = true;

    public Kx.Engine.Platform.RuntimePlatform Platform { get; private set; } = Kx.Engine.Platform.RuntimePlatform.Android;

    /// <summary>Answer every platform alert on the frame it appears (headless runs and CI).</summary>
    public bool AutoDismissAlerts { get; private set; }

    /// <summary>Where the version service is, instead of the channel's own address (development runs and tests).</summary>
    public string? VersionServer { get; private set; }

    /// <summary>Where the content server is, instead of the channel's own address.</summary>
    public string? ContentServer { get; private set; }

    /// <summary>Seconds a download may receive nothing before it counts as failed (null: the host's default).</summary>
    public int? StallTimeout { get; private set; }

    /// <summary>Run straight from this content project instead of built bundles; saved scripts reload in place.</summary>
    public Kx.AssetBundles.ContentProject? Simulate { get; private set; }

    /// <summary>The game server's host and port, instead of the development server's.</summary>
    public (string Host, int Port)? GameServer { get; private set; }

    /// <summary>The game scripts play their sample session by themselves; alerts are answered too, so a window run needs no player.</summary>
    public bool Demo { get; private set; }

    /// <summary>A game screen the scripts open as soon as they start (screenshots, trying a screen by hand).</summary>
    public string? Screen { get; private set; }

    /// <summary>Each frame's time, and the slowest systems of long frames, are written here.</summary>
    public string? FrameLogPath { get; private set; }

    /// <summary>A script debugger may attach on this loopback port.</summary>
    public int? DebugPort { get; private set; }

    /// <summary>The script profile of the run is written here (a flame-graph file and a per-frame CSV beside it).</summary>
    public string? ProfilePath { get; private set; }

    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new ClientOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    var text = Value(args, ref i, arg);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 0)
                    {
                        throw new ArgumentException($"--frames needs a whole number of frames, not \"{text}\"");
                    }

                    options.Frames = frames;
                    break;
                case "--data":
                    options.DataFolder = Path.GetFullPath(Value(args, ref i, arg));
                    break;
                case "--package":
                    options.PackageFolder = Path.GetFullPath(Value(args, ref i, arg));
                    break;
                case "--no-logo":
                    options.PlayLogo = false;
                    break;
                case "--platform":
                    var platform = Value(args, ref i, arg);
                    if (!Enum.TryParse<Kx.Engine.Platform.RuntimePlatform>(platform, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
                    {
                        throw new ArgumentException($"--platform needs one of {string.Join(", ", Enum.GetNames<Kx.Engine.Platform.RuntimePlatform>())}, not \"{platform}\"");
                    }

                    options.Platform = kind;
                    break;
                case "--auto-dismiss-alerts":
                    options.AutoDismissAlerts = true;
                    break;
                case "--version-server":
                    options.VersionServer = HttpAddress(Value(args, ref i, arg), arg);
                    break;
                case "--content-server":
                    options.ContentServer = HttpAddress(Value(args, ref i, arg), arg);
                    break;
                case "--stall-timeout":
                    var seconds = Value(args, ref i, arg);
                    if (!int.TryParse(seconds, NumberStyles.None, CultureInfo.InvariantCulture, out var stall) || stall < 1)
                    {
                        throw new ArgumentException($"--stall-timeout needs a whole number of seconds, at least 1, not \"{seconds}\"");
                    }

                    options.StallTimeout = stall;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Path.GetFullPath(Value(args, ref i, arg));
                    break;
                case "--scene":
                    options.Scene = Value(args, ref i, arg);
                    break;
                case "--simulate":
                    try
                    {
                        options.Simulate = new Kx.AssetBundles.ContentProject(Value(args, ref i, arg));
                    }
                    catch (DirectoryNotFoundException e)
                    {
                        throw new ArgumentException(e.Message, e);
                    }

                    break;
                case "--game-server":
                    options.GameServer = HostPort(Value(args, ref i, arg), arg);
                    break;
                case "--demo":
                    options.Demo = true;
                    options.AutoDismissAlerts = true;
                    break;
                case "--screen":
                    options.Screen = Value(args, ref i, arg);
                    break;
                case "--frame-log":
                    options.FrameLogPath = Path.GetFullPath(Value(args, ref i, arg));
                    break;
                case "--debug-port":
                    var portText = Value(args, ref i, arg);
                    if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var debugPort) || debugPort is < 1 or > 65535)
                    {
                        throw new ArgumentException($"--debug-port needs a port number from 1 to 65535, not \"{portText}\"");
                    }

                    options.DebugPort = debugPort;
                    break;
                case "--profile":
                    options.ProfilePath = Path.GetFullPath(Value(args, ref i, arg));
                    break;
                case "-h" or "--help":
                    options.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException($"unknown argument \"{arg}\"");
            }
        }

        if (options.Headless && options.ScreenshotPath != null)
        {
            throw new ArgumentException("--screenshot needs the window; leave out --headless");
        }

        if (options.Scene is not null and not RenderDemoScene.NAME and not UIDemoScene.NAME)
        {
            throw new ArgumentException($"unknown scene \"{options.Scene}\" (built in: {RenderDemoScene.NAME}, {UIDemoScene.NAME})");
        }

        return options;
    }

    /// <summary>
    /// Why the package folder cannot be booted from, or null when it can. Only the launch scene
    /// reads it (the built-in scenes and a simulated project do not).
    /// </summary>
    public string? PackageProblem()
    {
        if (Scene is not null || Simulate is not null)
        {
            return null;
        }

        var bundles = Path.Combine(PackageFolder, Kx.AssetBundles.AssetBundleConfig.AssetBundlesFolderName);
        if (!Directory.Exists(PackageFolder))
        {
            return $"the package folder \"{PackageFolder}\" does not exist (--package names the \"package\" folder of `kx content build`)";
        }

        if (!Directory.Exists(bundles))
        {
            return $"the package folder \"{PackageFolder}\" holds no \"{Kx.AssetBundles.AssetBundleConfig.AssetBundlesFolderName}\" folder; is it the \"package\" folder of `kx content build`?";
        }

        try
        {
            using var entries = Directory.EnumerateFileSystemEntries(bundles).GetEnumerator();
            entries.MoveNext();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the package folder \"{PackageFolder}\" cannot be read: {e.Message}";
        }
    }

    /// <summary>An http(s) address, without a trailing "/" like the channel addresses.</summary>
    private static string HttpAddress(string text, string name)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"{name} needs an http:// or https:// address, not \"{text}\"");
        }

        return text.TrimEnd('/');
    }

    private static (string Host, int Port) HostPort(string text, string name)
    {
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535
            || Uri.CheckHostName(text[..colon]) == UriHostNameType.Unknown)
        {
            throw new ArgumentException($"{name} needs HOST:PORT, not \"{text}\"");
        }

        return (text[..colon], port);
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException($"{name} needs a value");
        }

        i++;
        return args[i];
    }

    private static string DefaultDataFolder()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "kx-client-data");
        }

        return Path.Combine(root, "kx-client");
    }
}
