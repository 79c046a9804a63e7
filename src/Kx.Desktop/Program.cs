/*
 * Parses the command line, wires up the engine and drives the frame loop until something ends the
 * run. Main deals with bad arguments, help and package problems, each with its own exit code, and
 * hands valid options to Run. Run opens the window if it can, builds the engine, fills the static
 * settings, loaders and scene list that the first scene relies on, loads that scene and then ticks
 * frames through a FramePacer. Much of the wiring goes through process-wide statics, so it has to
 * be finished before LoadFirstScene.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Kx.Channel;
using Kx.Desktop.Platform;
using Kx.Desktop.Scenes;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Raylib;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Desktop;

/// <summary>The program kx-client: sets up the folders, the engine and the first scene, then runs the frame loop.</summary>
public static class Program
{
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
            // Exit code 2 marks a bad command line; 1 is used for a run that could not start or a
            // demo that did not complete.
            return 2;
        }

        // Checked ahead of the package, so help can be shown even where the package has a problem.
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(ClientOptions.USAGE);
            return 0;
        }

        if (options.PackageProblem() is { } problem)
        {
            Console.Error.WriteLine($"kx-client: {problem}");
            return 1;
        }

        return Run(options);
    }

    public static int Run(ClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The two demo scenes are built from C# alone and skip this; other scene choices start the
        // registration early, so it overlaps with opening the window.
        if (options.Scene is not (RenderDemoScene.NAME or UIDemoScene.NAME))
        {
            HostScriptTypes.RegisterInBackground();
        }

        // The using declarations here are disposed in reverse order, so the engine goes before the
        // window whose GL context it draws with.
        using var window = options.Headless ? null : OpenWindow();
        // The window is null both when headless was asked for and when opening it failed, so this
        // test covers the two cases.
        if (window == null && options.ScreenshotPath != null)
        {
            Log.Error("kx-client: no window, so no screenshot");
            return 1;
        }

        using var engine = new EngineHost(new EngineOptions
        {
            PackageFolder = options.PackageFolder,
            PersistentFolder = options.DataFolder,
            Headless = window == null,

            // The desktop stands in for the phone: content and the version service are the phone build's.
            Platform = options.Platform,
        });

        Kx.AssetBundles.ContentProject.Current = options.Simulate;
        // Without a frame count the limit is int.MaxValue, which the log line below shows as
        // "until closed".
        var frames = options.Frames ?? int.MaxValue;
        Log.Info($"kx-client starting {(window == null ? "headless" : "in a window")}: package \"{engine.Application.PackageFolder}\", data \"{engine.Application.PersistentDataPath}\", {(frames == int.MaxValue ? "until closed" : $"{frames} frames")}");
        RenderingAssets.RegisterLoaders();
        Kx.Engine.Animation.AnimationAssets.Register();
        CustomAnimationAsset.RegisterLoader();
        Kx.UI.GameFonts.RegisterLoader();
        var builtInShaders = Path.Combine(AppContext.BaseDirectory, "Shaders");
        if (Directory.Exists(builtInShaders))
        {
            RenderingAssets.LoadShaders(builtInShaders);
        }

        var activity = new DesktopActivity { AutoDismissAlerts = options.AutoDismissAlerts };
        AndroidPlayer.currentActivity = activity;
        DesktopAlertDialog.Install(activity);
        NativeManager.ServerUrlOverride = options.VersionServer;
        NativeManager.CdnUrlOverride = options.ContentServer;
        if (options.GameServer is { } game)
        {
            (Kx.Setting.GAME_SERVER_HOST, Kx.Setting.GAME_SERVER_PORT) = game;
        }

        Kx.Setting.DEMO = options.Demo;
        Kx.Setting.SCREEN = options.Screen;
        Kx.Setting.AUTO_DISMISS_ALERTS = options.AutoDismissAlerts;
        // Applied only when given; otherwise the requester's own static value stays in force.
        if (options.StallTimeout is { } stallTimeout)
        {
            Kx.AssetBundles.ResourceWebRequester.StallTimeoutSeconds = stallTimeout;
        }
        // A demo registers just its own scene, which makes it the first one; the normal client
        // registers its whole list, with the launch scene at index 0.
        if (options.Scene == RenderDemoScene.NAME)
        {
            SceneManager.Register(new SceneDefinition(RenderDemoScene.NAME, _ => RenderDemoScene.Build()));
        }
        else if (options.Scene == UIDemoScene.NAME)
        {
            SceneManager.Register(new SceneDefinition(UIDemoScene.NAME, _ => UIDemoScene.Build()));
        }
        else
        {
            ClientScenes.Register(options.PlayLogo);
        }

        if (window != null)
        {
            // The default graphics context must be in place before the first scene loads; a
            // headless run skips this block and gets no input source either.
            Graphics.SetDefault(window.Context);
            engine.InputSources.Add(new RaylibInput());
            engine.GetSystem<RenderingSystem>();
        }

        using var frameLog = options.FrameLogPath is { } frameLogPath ? new FrameLog(frameLogPath) : null;
        engine.FrameLog = frameLog;
        engine.LoadFirstScene();
        Log.Info($"First scene \"{SceneManager.ActiveScene.Name}\" loaded");

        var ran = 0;
        using var interrupt = QuitOnInterrupt(engine);
        using var debugServer = options.DebugPort is { } debugPort ? StartDebugServer(debugPort, engine, window) : null;
        using var profiler = options.ProfilePath is not null ? new Kx.Lua.Debug.ScriptProfiler() : null;
        if (window != null && options.ScreenshotPath is { } screenshot)
        {
            // Read back before the frame is presented, while its image is still in the back buffer.
            engine.PresentHooks.Add(() =>
            {
                // The counter goes up only after RunFrame returns, so during the last frame it is
                // still frames - 1: with 3 frames it reads 0, 1, 2 and the picture is taken at 2.
                // A run that ends sooner writes none.
                if (ran == frames - 1)
                {
                    window.SaveScreenshot(screenshot);
                    Log.Info($"Screenshot written to \"{screenshot}\"");
                }
            }, order: -100);
        }

        // The loop stops on a non-null result, so a value left in this static by an earlier run
        // would end this one before its first frame.
        Kx.Setting.DEMO_RESULT = null;

        var pacer = new FramePacer(engine.Options.FixedStep, window, fixedSteps: options.Frames is not null);
        // The limit is tested before each frame, so a count of 0 runs none. A quit request, a
        // closed window or a demo result is noticed between frames, never in the middle of one.
        while (ran < frames && !engine.Application.IsQuitRequested && !(window?.ShouldClose ?? false) && Kx.Setting.DEMO_RESULT is null)
        {
            debugServer?.Poll();
            if (debugServer?.QuitRequested == true)
            {
                break;
            }

            // Looked up each frame because the script environment may not exist yet when the loop
            // starts; until it does, the profiler is given null.
            profiler?.Follow(LuaManager.HasInstance ? LuaManager.Instance.Env : null);

            if (window != null)
            {
                // Refreshed before each tick because the window is resizable and the frame should
                // lay out for its current size.
                engine.Application.ScreenWidth = window.Width;
                engine.Application.ScreenHeight = window.Height;
            }

            pacer.RunFrame(engine);
            ran++;
            profiler?.EndFrame(engine.Clock.FrameCount, engine.LastFrameMilliseconds);
            debugServer?.Profiler?.EndFrame(engine.Clock.FrameCount, engine.LastFrameMilliseconds);
        }

        if (profiler is not null && options.ProfilePath is { } profilePath)
        {
            // Sampling is stopped before writing, so the file and the totals logged below describe
            // a finished profile.
            profiler.Stop();
            profiler.Write(profilePath);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Script profile written to \"{profilePath}\" and \"{Kx.Lua.Debug.ScriptProfiler.CsvPathOf(profilePath)}\": {profiler.SampleCount} samples, {profiler.SamplingTime.TotalMilliseconds:F1} ms sampling in {engine.Clock.UnscaledElapsed * 1000:F0} ms of frames"));
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"kx-client ran {ran} frames ({engine.Clock.UnscaledElapsed:F3} s of frame time)"));
        // Only the exact text "complete" gives exit code 0. With no result at all, as after a
        // closed window or a spent frame count, the run also returns 0.
        if (Kx.Setting.DEMO_RESULT is { } result)
        {
            var complete = result == "complete";
            Log.Info($"kx-client: the demo {(complete ? "is complete" : "ended: " + result)}; exiting with {(complete ? 0 : 1)}");
            return complete ? 0 : 1;
        }

        return 0;
    }

    /// <summary>The script debugger on the loopback port; while it holds the scripts the window stays responsive.</summary>
    private static Kx.Debug.ScriptDebugServer StartDebugServer(int port, EngineHost engine, RaylibWindow? window) =>
        new(port, () => LuaManager.HasInstance ? LuaManager.Instance.Env : null)
        {
            KeepAlive = window != null ? window.PollWithoutFrame : () => !engine.Application.IsQuitRequested,
        };

    /// <summary>Ctrl+C and a plain kill ask the engine to quit, so the run ends through its normal quit path.</summary>
    private static IDisposable QuitOnInterrupt(EngineHost engine)
    {
        void Quit(PosixSignalContext context)
        {
            // Cancelling the signal's default action keeps the process alive; the loop then sees
            // the quit request at its next check and the using declarations still get disposed.
            context.Cancel = true;
            engine.Application.Quit();
        }

        return new Registrations(PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit));
    }

    /// <summary>
    /// Holds both registrations as one disposable; disposing it takes the handlers off, so they no
    /// longer reach this engine once Run has returned.
    /// </summary>
    private sealed class Registrations(params PosixSignalRegistration[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var registration in registrations)
            {
                registration.Dispose();
            }
        }
    }

    /// <summary>The window, or null (and a warning) when this machine has no display to open it on.</summary>
    private static RaylibWindow? OpenWindow()
    {
        try
        {
            var window = new RaylibWindow(1280, 720, "kx-client");
            // Must equal FramePacer.FRAME_RATE: the pacer starts out assuming the paced rate and
            // sets the window's rate only when the pace changes.
            window.SetTargetFrameRate(60);
            return window;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            // RaylibWindow throws InvalidOperationException when it cannot open, and a missing
            // native library gives DllNotFoundException. Both fall back to a headless run; other
            // exceptions pass through.
            Log.Warning($"kx-client: no window ({e.Message}); running without one");
            return null;
        }
    }
}
