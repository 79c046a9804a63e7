using Kx.Lua;

namespace Kx.Net;

/// <summary>
/// A counting semaphore starting at 0. The count test and the subtraction happen under the same
/// lock that producing takes, so no wake-up is lost.
/// </summary>
[LuaCallable]
public sealed class RvSemaphore
{
    private readonly object mLock = new();
    private int mCount;

    public int Count => Volatile.Read(ref mCount);

    public void WaitResource() => WaitResource(1);

    public void WaitResource(int count)
    {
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
}
