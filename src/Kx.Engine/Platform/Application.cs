namespace Kx.Engine.Platform;

/// <summary>The current engine's application facts (see <see cref="ApplicationState"/>).</summary>
public static class Application
{
    private static ApplicationState State => EngineHost.Current.Application;

    /// <summary>The read-only package folder (content shipped with the program).</summary>
    public static string PackageFolder => State.PackageFolder;

    public static string PersistentDataPath => State.PersistentDataPath;

    public static string DataPath => State.DataPath;

    public static string TemporaryCachePath => State.TemporaryCachePath;

    public static RuntimePlatform Platform => State.Platform;

    public static bool IsEditor => State.IsEditor;

    public static SystemLanguage SystemLanguage => State.SystemLanguage;

    public static NetworkReachability InternetReachability => State.InternetReachability;

    public static bool IsFocused => State.IsFocused;

    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static event Action? QuitRequested
    {
        add => State.QuitRequested += value;
        remove => State.QuitRequested -= value;
    }

    public static event Action? Quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }

    /// <summary>Asks the host to end the program after the current frame.</summary>
    public static void Quit() => State.Quit();
}
