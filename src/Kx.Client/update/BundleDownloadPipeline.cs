using System.Collections.Concurrent;
using System.Globalization;
using Kx.Engine.Diagnostics;
using Kx.Engine.Web;

namespace Kx.AssetBundles;

/// <summary>
/// Fetches queued bundles with a fixed number in flight, not tied to frames: each worker streams a
/// body to its part file while hashing it, the file moves into place only with the listed digest,
/// and the next request starts as soon as one ends. The main thread queues work and takes the
/// finished results, in the order they finished.
/// </summary>
public sealed class BundleDownloadPipeline
{
    private readonly int mMaxInFlight;
    private readonly ConcurrentQueue<BundleDownload> mQueue = new();
    private readonly ConcurrentQueue<BundleDownloadResult> mResults = new();
    private readonly List<WebRequest> mActive = [];
    private int mWorkers;
    private int mPending;
    private volatile bool mHeld;

    public BundleDownloadPipeline(int maxInFlight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxInFlight, 1);
        mMaxInFlight = maxInFlight;
    }

    /// <summary>Seconds without a received byte after which a transfer fails (0 = never).</summary>
    public int StallTimeout { get; set; }

    /// <summary>Queued, in flight, or finished but not yet taken.</summary>
    public bool IsIdle => Volatile.Read(ref mPending) == 0;

    /// <summary>Bytes received so far by the transfers in flight.</summary>
    public ulong InFlightBytes
    {
        get
        {
            ulong total = 0;
            lock (mActive)
            {
                foreach (var request in mActive)
                {
                    total += request.DownloadedBytes;
                }
            }

            return total;
        }
    }

    public void Enqueue(BundleDownload download)
    {
        Interlocked.Increment(ref mPending);
        mQueue.Enqueue(download);
        mHeld = false;
        while (true)
        {
            var workers = Volatile.Read(ref mWorkers);
            if (workers >= mMaxInFlight)
            {
                return;
            }

            if (Interlocked.CompareExchange(ref mWorkers, workers + 1, workers) == workers)
            {
                _ = Task.Run(WorkAsync);
                return;
            }
        }
    }

    /// <summary>Starts nothing more: the transfers in flight run to their end; returns the queued bundles, in order.</summary>
    public List<BundleDownload> Hold()
    {
        mHeld = true;
        var left = new List<BundleDownload>();
        while (mQueue.TryDequeue(out var download))
        {
            Interlocked.Decrement(ref mPending);
            left.Add(download);
        }

        return left;
    }

    public bool TryTake(out BundleDownloadResult result)
    {
        if (!mResults.TryDequeue(out result!))
        {
            return false;
        }

        Interlocked.Decrement(ref mPending);
        return true;
    }

    private async Task WorkAsync()
    {
        try
        {
            while (!mHeld && mQueue.TryDequeue(out var download))
            {
                mResults.Enqueue(await FetchAsync(download).ConfigureAwait(false));
            }
        }
        finally
        {
            Interlocked.Decrement(ref mWorkers);

            // Work queued just as this worker left must not wait for the next Enqueue.
            if (!mHeld && !mQueue.IsEmpty)
            {
                // The count taken here is given back whatever happens meanwhile: testing the queue
                // again would leave it held when another worker empties it first.
                if (Interlocked.Increment(ref mWorkers) <= mMaxInFlight)
                {
                    _ = Task.Run(WorkAsync);
                }
                else
                {
                    Interlocked.Decrement(ref mWorkers);
                }
            }
        }
    }

    private async Task<BundleDownloadResult> FetchAsync(BundleDownload download)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "DownloadAssetFileAsync filePath:{0} isABFile:True orignalFile:True orignalName:False url:{1}", download.Name, download.Url));
        var started = DateTime.UtcNow;
        using var request = WebRequest.GetFile(download.Url, download.Path);
        request.StallTimeout = StallTimeout;
        request.ExpectedMd5 = download.Md5;
        request.ResumeFromPartFile = download.Resumable;
        if (download.Size > 0)
        {
            request.MaxBodyBytes = download.Size;
        }

        lock (mActive)
        {
            mActive.Add(request);
        }

        try
        {
            request.Send();
            await request.Completion.ConfigureAwait(false);
            request.WaitForCompletion();
        }
        finally
        {
            lock (mActive)
            {
                mActive.Remove(request);
            }
        }

        if (request.ResumedFrom > 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Resumed {0} from byte {1}", download.Name, request.ResumedFrom));
        }

        return new BundleDownloadResult(
            download,
            request.Error,
            request.ReceivedMd5,
            request.WriteFailed,
            request.DownloadedBytes,
            request.DownloadProgress,
            (DateTime.UtcNow - started).TotalMilliseconds);
    }
}

/// <summary>How one bundle fetch ended: no error means the file is in place with its digest.</summary>
public sealed record BundleDownloadResult(BundleDownload Download, string? Error, string? ReceivedMd5, bool WriteFailed, ulong ReceivedBytes, float Progress, double Milliseconds)
{
    public bool Succeeded => Error is null;
}
