using System.Globalization;
using Kx.Channel;
using Kx.Desktop.Platform;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;

namespace Kx.Desktop;

/// <summary>The program kx-client: sets up the folders, the engine and the first scene, then runs the frame loop.</summary>
public static class Program
{
    /// <summary>Frames a run without a window ticks when no --frames is given, so it ends by itself.</summary>
    public const int DEFAULT_HEADLESS_FRAMES = 10;

    public static int Main(string[] args)
    {
        ClientOptions options;
        try
        {
            options = ClientOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"kx-client: {e.Message}");
            Console.Error.WriteLine(ClientOptions.USAGE);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(ClientOptions.USAGE);
            return 0;
        }

        return Run(options);
    }

    public static int Run(ClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var engine = new EngineHost(new EngineOptions
        {
            PackageFolder = options.PackageFolder,
            PersistentFolder = options.DataFolder,
            Headless = true,
        });

        var frames = options.Frames ?? DEFAULT_HEADLESS_FRAMES;
        Log.Info($"kx-client starting headless: package \"{engine.Application.PackageFolder}\", data \"{engine.Application.PersistentDataPath}\", {frames} frames");
        AndroidPlayer.currentActivity = new DesktopActivity { AutoDismissAlerts = options.AutoDismissAlerts };
        SceneManager.Register(new SceneDefinition("Launch", _ => { }));
        engine.LoadFirstScene();
        Log.Info($"First scene \"{SceneManager.ActiveScene.Name}\" loaded");

        var ran = 0;
        while (ran < frames && !engine.Application.IsQuitRequested)
        {
            engine.Tick();
            ran++;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"kx-client ran {ran} frames ({engine.Clock.UnscaledElapsed:F3} s of frame time)"));
        return 0;
    }
}
