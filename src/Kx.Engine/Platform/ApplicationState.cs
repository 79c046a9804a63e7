/*
 * Holds the engine options as fixed facts, beside the window, focus and pause values that change
 * while the program runs. Paths and language are settled once in the constructor, while
 * reachability without an override is queried on each read. Quitting has two steps: Quit records
 * the request and raises QuitRequested, and RaiseQuitting announces the shutdown itself.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Platform;

/// <summary>One engine's application facts and notifications; <see cref="Application"/> reads the current one.</summary>
public sealed class ApplicationState
{
    private readonly NetworkReachability? mReachabilityOverride;

    internal ApplicationState(EngineOptions options)
    {
        // Relative folders are resolved against the working directory now, so a later change of
        // that directory does not move them.
        PackageFolder = Path.GetFullPath(options.PackageFolder);
        PersistentDataPath = Path.GetFullPath(options.PersistentFolder);
        DataPath = Path.GetFullPath(options.DataFolder ?? options.PackageFolder);
        // Without its own folder the cache goes inside the persistent one: "save" gives
        // "save/cache", made absolute.
        TemporaryCachePath = Path.GetFullPath(options.TemporaryCacheFolder ?? Path.Combine(options.PersistentFolder, "cache"));
        Platform = options.Platform;
        IsEditor = options.IsEditor;
        SystemLanguage = options.Language ?? SystemLanguageInfo.FromCulture(CultureInfo.CurrentUICulture);
        mReachabilityOverride = options.Reachability;
        IsHeadless = options.Headless;
    }

    /// <summary>Raised by <see cref="Quit"/>; the host's loop ends the program after the current frame.</summary>
    public event Action? QuitRequested;

    /// <summary>Raised at the start of shutdown, before behaviours get OnApplicationQuit.</summary>
    public event Action? Quitting;

    public string PackageFolder { get; }

    public string PersistentDataPath { get; }

    public string DataPath { get; }

    public string TemporaryCachePath { get; }

    public RuntimePlatform Platform { get; }

    public bool IsEditor { get; }

    public bool IsHeadless { get; }

    public SystemLanguage SystemLanguage { get; }

    public bool IsFocused { get; internal set; } = true;

    public bool IsPaused { get; internal set; }

    public bool IsQuitRequested { get; private set; }

    /// <summary>Frames per second the host's loop aims for; -1 lets it run free.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Drawable size in pixels, set by the window backend.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public float ScreenDpi { get; set; } = 96f;

    public NetworkReachability InternetReachability
    {
        get
        {
            if (mReachabilityOverride is { } fixedValue)
            {
                return fixedValue;
            }

            try
            {
                // Any available network is reported as local area; another kind of connection can
                // only come from the override.
                return NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                // A failed query counts as offline, so callers need not handle the exception.
                return NetworkReachability.NotReachable;
            }
        }
    }

    public void Quit()
    {
        if (IsQuitRequested)
        {
            return;
        }

        // Set before the event is raised, so a handler that calls Quit again returns at once
        // instead of recursing.
        IsQuitRequested = true;
        Log.Info("Application quit requested");
        QuitRequested?.Invoke();
    }

    internal void RaiseQuitting()
    {
        try
        {
            // One try covers the whole invocation: a handler that throws is logged and shutdown
            // goes on, but the handlers after it are not called.
            Quitting?.Invoke();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e);
        }
    }
}
