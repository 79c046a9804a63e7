using Kx.Lua;

namespace Kx;

/// <summary>
/// Values learned at run time from the channel and the version service, shared by the launch, the
/// content update and the scripts. Nothing is known before the version service answers.
/// </summary>
[LuaCallable]
public static class Setting
{
    public static string? REMOTE_RESOURCE_ADDR { get; set; }

    public static string? REMOTE_STARTER_VERSION { get; set; }

    public static string? REMOTE_GAME_VERSION { get; set; }

    /// <summary>1 while the build is under review: hot update is off.</summary>
    public static int SERVER_CP_STATE { get; set; }

    /// <summary>Where the game server listens; the development server's address unless the command line says otherwise.</summary>
    public static string GAME_SERVER_HOST { get; set; } = "127.0.0.1";

    public static int GAME_SERVER_PORT { get; set; } = 17110;

    /// <summary>The game scripts play their sample session by themselves (CI, screenshots).</summary>
    public static bool DEMO { get; set; }

    /// <summary>Set by the demo scripts when their session ends: "complete", or what failed. The program then quits.</summary>
    public static string? DEMO_RESULT { get; set; }

    /// <summary>The name of a game screen the scripts open when they start, or null.</summary>
    public static string? SCREEN { get; set; }

    /// <summary>Alerts close themselves as soon as they are shown (headless and test runs); the scripts' dialogs follow it.</summary>
    public static bool AUTO_DISMISS_ALERTS { get; set; }
}
