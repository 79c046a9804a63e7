using Kx.Engine.Diagnostics;

namespace Kx.Lua.Tests;

/// <summary>
/// Collects the lines logged on the creating thread while it is alive, so tests running in
/// parallel do not see each other's lines.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int mThread = Environment.CurrentManagedThreadId;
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
        if (Environment.CurrentManagedThreadId != mThread)
        {
            return;
        }

        lock (mLines)
        {
            mLines.Add((level, message, trace));
        }
    }
}
