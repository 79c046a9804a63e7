using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx;

/// <summary>
/// The scripts' and the host's logging front. Information and warnings go to the engine log; errors
/// also go to the crash reporter with the content versions and the channel, so reports can be told
/// apart by build.
/// </summary>
[LuaCallable]
public static class Logger
{
    public static string StarterVerstion { get; set; } = string.Empty;

    public static string GameVerstion { get; set; } = string.Empty;

    public static string PlatChannel { get; set; } = "outnet";

    public static string UserId { get; set; } = string.Empty;

    /// <summary>Kept for the scripts; the host does not use it.</summary>
    public static List<string> upLoadErrorList { get; set; } = [];

    [LuaHidden]
    public static void Log(string s, params object?[]? p) =>
        Engine.Diagnostics.Log.Info(DateTime.Now.ToString(CultureInfo.CurrentCulture) + " -- " + Format(s, p));

    // Scripts cannot pass a variable argument list: they reach these fixed forms.
    public static void Log(string s) => Log(s, null);

    public static void Log(string s, object? p1) => Log(s, [p1]);

    public static void Log(string s, object? p1, object? p2) => Log(s, [p1, p2]);

    public static void Log(string s, object? p1, object? p2, object? p3) => Log(s, [p1, p2, p3]);

    /// <summary>The object's text, without the time; scripts use <see cref="Info"/>.</summary>
    [LuaHidden]
    public static void Log(object? o) => Engine.Diagnostics.Log.Info(o?.ToString() ?? string.Empty);

    public static void Info(object? o) => Log(o);

    [LuaHidden]
    public static void LogWarning(string s, params object?[]? p) => Engine.Diagnostics.Log.Warning(Format(s, p));

    public static void LogWarning(string s) => LogWarning(s, null);

    public static void LogWarning(string s, object? p1) => LogWarning(s, [p1]);

    public static void LogWarning(string s, object? p1, object? p2) => LogWarning(s, [p1, p2]);

    public static void LogWarning(string s, object? p1, object? p2, object? p3) => LogWarning(s, [p1, p2, p3]);

    public static void LogError(string msg) => LogError(msg, string.Empty);

    [LuaHidden]
    public static void LogFormatError(string s, params object?[]? p) => LogError(Format(s, p), string.Empty);

    public static void LogFormatError(string s, object? p1) => LogFormatError(s, [p1]);

    public static void LogFormatError(string s, object? p1, object? p2) => LogFormatError(s, [p1, p2]);

    public static void LogFormatError(string s, object? p1, object? p2, object? p3) => LogFormatError(s, [p1, p2, p3]);

    /// <summary>
    /// Writes the error as a warning (so the engine-error route does not see it again) and reports it
    /// to the crash reporter under the game version and the message.
    /// </summary>
    public static void LogError(string msg, string traceback)
    {
        // The version stands apart from the message ("[3] Size list…", not "3Size list…").
        var version = GameVerstion.Length > 0 ? "[" + GameVerstion + "] " : string.Empty;
        Engine.Diagnostics.Log.Warning(version + msg + (traceback.Length > 0 ? "\n" + traceback : string.Empty));
        var name = GameVerstion + "  " + msg;
        var report = string.Format(
            CultureInfo.InvariantCulture,
            "{0}\nstarter:{1} game:{2} PlatChannel:{3} CoreVersion:{4}",
            traceback,
            StarterVerstion,
            GameVerstion,
            PlatChannel,
            PlatformManager.CORE_VERSION);
        AddError(name, report);
    }

    public static void AddError(string msg, string traceback) => CrashReporter.ReportException(msg, msg, traceback);

    public static void LogStackTrace(string str)
    {
        var text = new StringBuilder(str).Append("\r\n");
        foreach (var frame in new StackTrace(1, fNeedFileInfo: true).GetFrames())
        {
            text.Append(Path.GetFileName(frame.GetFileName()))
                .Append(' ')
                .Append(frame.GetMethod()?.Name)
                .Append("\r\n");
        }

        LogError(text.ToString());
    }

    public static void SetUserId(string userId)
    {
        UserId = userId;
        CrashReporter.SetUserId(userId);
    }

    /// <summary>A malformed format from a script is logged as written rather than lost.</summary>
    private static string Format(string s, object?[]? p)
    {
        if (p is null || p.Length == 0)
        {
            return s;
        }

        try
        {
            return string.Format(CultureInfo.CurrentCulture, s, p);
        }
        catch (FormatException)
        {
            return s;
        }
    }
}
