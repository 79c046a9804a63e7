/*
 * Gathers engine log lines for a test by subscribing to the static log event on construction and
 * unsubscribing on Dispose, so an instance belongs in a using statement. The handler and the
 * snapshot property take the same lock.
 */
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Tests.Content;

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> mLines = [];

    public LogCapture()
    {
        Log.MessageLogged += OnMessage;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (mLines)
            {
                // Copies inside the lock, so a caller can enumerate the result while more lines
                // arrive.
                return [.. mLines];
            }
        }
    }

    public bool Has(LogLevel level, string start) => Lines.Any(l => l.Level == level && l.Message.StartsWith(start, StringComparison.Ordinal));

    public void Dispose() => Log.MessageLogged -= OnMessage;

    private void OnMessage(LogLevel level, string message, string stackTrace)
    {
        lock (mLines)
        {
            mLines.Add((level, message));
        }
    }
}
