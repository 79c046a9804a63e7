/*
 * Accumulates the timings of one download pass: Started and FilesBefore are set first, each Add
 * counts one frame, and Finish turns the start values into Files and Elapsed for ToString to
 * print. It is a mutable struct, so update it in place; a copy collects its own totals.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kx.AssetBundles;

/// <summary>One download pass of the startup updater: files, wall time, frames, and the updater's own main-thread time per frame.</summary>
public struct DownloadPassStats
{
    /// <summary>
    /// Must be a Stopwatch timestamp, since Finish passes it to Stopwatch.GetElapsedTime.
    /// </summary>
    public long Started;
    public int FilesBefore;
    public int Files;
    public int Frames;
    public TimeSpan Elapsed;
    public TimeSpan StepTotal;
    public TimeSpan StepLongest;

    public readonly double StepMeanMilliseconds => Frames == 0 ? 0 : StepTotal.TotalMilliseconds / Frames;

    public void Add(TimeSpan step)
    {
        Frames++;
        StepTotal += step;
        if (step > StepLongest)
        {
            StepLongest = step;
        }
    }

    public void Finish(int filesAfter)
    {
        Files = filesAfter - FilesBefore;
        Elapsed = Stopwatch.GetElapsedTime(Started);
    }

    public override readonly string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "Download pass: {0} files in {1:0} ms over {2} frames; update work per frame {3:0.00} ms on average, {4:0.00} ms at most",
        Files,
        Elapsed.TotalMilliseconds,
        Frames,
        StepMeanMilliseconds,
        StepLongest.TotalMilliseconds);
}
