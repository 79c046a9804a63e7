namespace Kx.Engine.Web;

/// <summary>One engine's requests in flight; their results become visible at the start of a frame.</summary>
internal sealed class WebRequestSystem
{
    private readonly object mGate = new();
    private readonly List<WebRequest> mActive = [];
    private readonly List<WebRequest> mFinished = [];

    public int ActiveCount
    {
        get
        {
            lock (mGate)
            {
                return mActive.Count;
            }
        }
    }

    public void Track(WebRequest request)
    {
        lock (mGate)
        {
            mActive.Add(request);
        }
    }

    public void PublishFinished()
    {
        lock (mGate)
        {
            for (var i = mActive.Count - 1; i >= 0; i--)
            {
                var request = mActive[i];
                if (request.HasFinishedInternally)
                {
                    mActive.RemoveAt(i);
                    mFinished.Add(request);
                }
            }
        }

        // In the order they were sent; completion callbacks run outside the lock.
        for (var i = mFinished.Count - 1; i >= 0; i--)
        {
            mFinished[i].Publish();
        }

        mFinished.Clear();
    }

    public void CancelAll()
    {
        WebRequest[] active;
        lock (mGate)
        {
            active = [.. mActive];
            mActive.Clear();
        }

        foreach (var request in active)
        {
            request.Abort();
        }
    }
}
