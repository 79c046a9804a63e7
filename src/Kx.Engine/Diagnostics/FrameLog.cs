using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kx.Engine.Diagnostics;

/// <summary>
/// Writes one line per frame to a file: the frame number, its time in milliseconds and, for a
/// frame over <see cref="LONG_FRAME_MS"/>, the slowest systems of that frame (phases of the
/// frame, behaviour passes by type, frame hooks by method), so a long frame names its cause.
/// </summary>
/// <remarks>
/// Lines are "frame,time_ms,slowest,log" where slowest is "name=ms;name=ms" (at most
/// <see cref="SLOWEST"/> entries, slowest first) and log, the rest of the line, holds the engine
/// log's lines written during the frame (from any thread), joined by " | ", when the log is copied
/// (a log file always copies it), so a frame can be found by what happened in it. Timing by
/// system only happens while a log is attached; the engine measures the frame's own time always.
/// </remarks>
public sealed class FrameLog : IDisposable
{
    public const double LONG_FRAME_MS = 50;
    public const int SLOWEST = 5;
    public const string HEADER = "frame,time_ms,slowest,log";
    public const string LOG_SEPARATOR = " | ";

    private readonly TextWriter mWriter;
    private readonly Dictionary<string, long> mSystems = [];
    private readonly Dictionary<(Type, string), string> mNames = [];
    private readonly StringBuilder mLine = new();
    private readonly List<string> mLogLines = [];
    private readonly bool mCopiesLog;

    public FrameLog(string path)
        : this(new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = false }, copyLog: true)
    {
    }

    public FrameLog(TextWriter writer, bool copyLog = false)
    {
        mWriter = writer ?? throw new ArgumentNullException(nameof(writer));
        mWriter.WriteLine(HEADER);
        mCopiesLog = copyLog;
        if (copyLog)
        {
            Log.MessageLogged += OnLogged;
        }
    }

    /// <summary>A frame over this many milliseconds names its slowest systems.</summary>
    public double LongFrameMs { get; init; } = LONG_FRAME_MS;

    /// <summary>Adds time to a system of the current frame.</summary>
    public void Add(string system, long stopwatchTicks)
    {
        mSystems.TryGetValue(system, out var sum);
        mSystems[system] = sum + stopwatchTicks;
    }

    /// <summary>The name a behaviour pass is logged under ("Update LuaManager"), made once per type.</summary>
    internal string NameOf(Type type, string pass)
    {
        var key = (type, pass);
        if (!mNames.TryGetValue(key, out var name))
        {
            mNames[key] = name = $"{pass} {type.Name}";
        }

        return name;
    }

    private void OnLogged(LogLevel level, string message, string stackTrace)
    {
        var line = message.Replace('\n', ' ').Replace('\r', ' ');
        lock (mLogLines)
        {
            mLogLines.Add(line);
        }
    }

    internal void EndFrame(int frame, double milliseconds)
    {
        mLine.Clear();
        mLine.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(',')
            .Append(milliseconds.ToString("F3", CultureInfo.InvariantCulture)).Append(',');
        if (milliseconds > LongFrameMs)
        {
            var slowest = mSystems.OrderByDescending(s => s.Value).Take(SLOWEST);
            var first = true;
            foreach (var (name, ticks) in slowest)
            {
                mLine.Append(first ? string.Empty : ";").Append(name.Replace(',', ' ').Replace(';', ' ')).Append('=')
                    .Append((ticks * 1000.0 / Stopwatch.Frequency).ToString("F3", CultureInfo.InvariantCulture));
                first = false;
            }
        }

        mLine.Append(',');
        lock (mLogLines)
        {
            for (var i = 0; i < mLogLines.Count; i++)
            {
                mLine.Append(i == 0 ? string.Empty : LOG_SEPARATOR).Append(mLogLines[i]);
            }

            mLogLines.Clear();
        }

        mWriter.WriteLine(mLine);
        mSystems.Clear();
        if (frame % 60 == 0 || milliseconds > LongFrameMs)
        {
            // A run that is killed keeps all but its last second.
            mWriter.Flush();
        }
    }

    public void Dispose()
    {
        if (mCopiesLog)
        {
            Log.MessageLogged -= OnLogged;
        }

        mWriter.Flush();
        mWriter.Dispose();
    }
}
