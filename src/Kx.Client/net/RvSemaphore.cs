namespace Kx.Net;

/// <summary>
/// A counting semaphore starting at 0. The count test and the subtraction happen under the same
/// lock that producing takes, so no wake-up is lost.
/// </summary>
public sealed class RvSemaphore
{
    // A waiter spins this long before it sleeps: a message queued within a round trip of the
    // last one is then picked up without a thread wake-up, which would cost as much again as
    // the round trip itself.
    private static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency / 5000;

    private readonly object mLock = new();
    private int mCount;

    public int Count => Volatile.Read(ref mCount);

    public void WaitResource() => WaitResource(1);

    public void WaitResource(int count)
    {
        var spinner = new SpinWait();
        var spinEnd = System.Diagnostics.Stopwatch.GetTimestamp() + SpinTicks;
        while (System.Diagnostics.Stopwatch.GetTimestamp() < spinEnd)
        {
            if (Volatile.Read(ref mCount) >= count && TryTake(count))
            {
                return;
            }

            spinner.SpinOnce(-1);
        }

        lock (mLock)
        {
            while (mCount < count)
            {
                Monitor.Wait(mLock);
            }

            mCount -= count;
        }
    }

    public void ProduceResrouce() => ProduceResrouce(1);

    public void ProduceResrouce(int count)
    {
        lock (mLock)
        {
            mCount += count;
            Monitor.PulseAll(mLock);
        }
    }

    private bool TryTake(int count)
    {
        lock (mLock)
        {
            if (mCount < count)
            {
                return false;
            }

            mCount -= count;
            return true;
        }
    }
}
