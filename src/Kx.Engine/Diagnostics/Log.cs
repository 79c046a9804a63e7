namespace Kx.Engine.Diagnostics;

/// <summary>
/// The engine log. Every line the host writes goes through here; listeners (the console, the
/// crash-report route, tests) subscribe to <see cref="MessageLogged"/>.
/// </summary>
public static class Log
{
    public delegate void Listener(LogLevel level, string message, string stackTrace);

    private static readonly object Gate = new();
    private static Listener[] sListeners = [];

    /// <summary>Lowest level written to the console; tests raise it to keep output quiet.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static bool ConsoleEnabled { get; set; } = true;

    public static event Listener MessageLogged
    {
        add { lock (Gate) { sListeners = [.. sListeners, value]; } }
        remove { lock (Gate) { sListeners = Array.FindAll(sListeners, l => l != value); } }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e) => Write(LogLevel.Error, e.Message, e.StackTrace ?? string.Empty);

    public static void Write(LogLevel level, string message, string? stackTrace = null)
    {
        // A stack trace helps with an unexpected exception (Exception, or a caller passing one), not
        // with an expected failure such as a refused connection, which is logged on every retry.
        stackTrace ??= string.Empty;
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            var tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
            Console.Out.WriteLine($"[{tag}] {message}");
        }

        var listeners = sListeners;
        foreach (var listener in listeners)
        {
            try
            {
                listener(level, message, stackTrace);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A faulty listener must not break logging for the others.
                Console.Error.WriteLine($"[error] log listener failed: {e.Message}");
            }
        }
    }
}
