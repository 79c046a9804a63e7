/*
 * Gathers engine log messages for a test from construction until Dispose, and hands them out by
 * level as plain strings. Writers and readers share one lock, and every read of a level property
 * builds a new list.
 */
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Tests;

/// <summary>Collects log lines while alive; other tests running in parallel may add theirs, so assert with Contains.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly object mGate = new();
    private readonly List<(LogLevel Level, string Message)> mLines = [];

    public LogCapture() => Log.MessageLogged += OnMessage;

    public IReadOnlyList<string> Errors => Lines(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Lines(LogLevel.Warning);

    public IReadOnlyList<string> Infos => Lines(LogLevel.Info);

    public void Dispose() => Log.MessageLogged -= OnMessage;

    private List<string> Lines(LogLevel level)
    {
        lock (mGate)
        {
            // ToList runs the query while the lock is held; a lazy query would walk the list after
            // its release.
            return mLines.Where(l => l.Level == level).Select(l => l.Message).ToList();
        }
    }

    private void OnMessage(LogLevel level, string message, string stackTrace)
    {
        lock (mGate)
        {
            mLines.Add((level, message));
        }
    }
}
