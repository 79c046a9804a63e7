using Kx.Engine.Diagnostics;

namespace Kx.Tests;

/// <summary>
/// Collects the log lines written on the creating thread while it is alive, so tests running in
/// parallel do not see each other's lines.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int mThread = Environment.CurrentManagedThreadId;
    private readonly List<(LogLevel Level, string Message, string StackTrace)> mLines = [];

    public LogCapture()
    {
        Log.MessageLogged += OnMessage;
    }

    public IReadOnlyList<(LogLevel Level, string Message, string StackTrace)> Lines
    {
        get
        {
            lock (mLines)
            {
                return [.. mLines];
            }
        }
    }

    public bool Has(LogLevel level, string start) =>
        Lines.Any(l => l.Level == level && l.Message.StartsWith(start, StringComparison.Ordinal));

    public void Dispose() => Log.MessageLogged -= OnMessage;

    private void OnMessage(LogLevel level, string message, string stackTrace)
    {
        if (Environment.CurrentManagedThreadId != mThread)
        {
            return;
        }

        lock (mLines)
        {
            mLines.Add((level, message, stackTrace));
        }
    }
}
