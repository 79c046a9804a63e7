/*
 * Subscribes to the engine log on construction and stores each line until it is disposed. Tests
 * read Errors or Lines to check what was logged in between.
 */
using Kx.Engine.Diagnostics;

namespace Kx.Lua.Tests;

/// <summary>Collects the lines logged while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message, string Trace)> mLines = [];

    public LogCapture()
    {
        Log.MessageLogged += OnLogged;
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            // Lines may be added by another thread, so the list is copied under the lock and
            // callers get a snapshot.
            lock (mLines)
            {
                return [.. mLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)];
            }
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message, string Trace)> Lines
    {
        get
        {
            lock (mLines)
            {
                return [.. mLines];
            }
        }
    }

    /// <summary>
    /// Without this the log would keep the instance alive and go on filling it.
    /// </summary>
    public void Dispose() => Log.MessageLogged -= OnLogged;

    private void OnLogged(LogLevel level, string message, string trace)
    {
        lock (mLines)
        {
            mLines.Add((level, message, trace));
        }
    }
}
