using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Kx.Engine.Rendering;

namespace Kx.Engine.Raylib;

/// <summary>
/// A window living on its own thread, for callers whose threads change (test runners, tools):
/// GL contexts belong to the thread that made them, so all GPU work is handed to this thread.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly Thread mThread;
    private readonly BlockingCollection<Action> mWork = [];
    private RaylibWindow? mWindow;
    private Exception? mStartError;

    public WindowThread(int width, int height, string title, bool offscreen = true)
    {
        using var started = new ManualResetEventSlim();
        mThread = new Thread(() =>
        {
            try
            {
                mWindow = new RaylibWindow(width, height, title, offscreen);
            }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                mStartError = e;
            }

            started.Set();
            foreach (var work in mWork.GetConsumingEnumerable())
            {
                work();
            }

            mWindow?.Dispose();
        })
        { IsBackground = true, Name = "window" };
        mThread.Start();
        started.Wait();
    }

    /// <summary>Why the window could not open, when it could not.</summary>
    public Exception? StartError => mStartError;

    /// <summary>Runs <paramref name="work"/> on the window's thread with its graphics context installed, and waits.</summary>
    public void Run(Action<RaylibWindow> work)
    {
        var window = mWindow ?? throw new InvalidOperationException("no window: " + mStartError?.Message, mStartError);
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        mWork.Add(() =>
        {
            try
            {
                using (Graphics.UseOnThisThread(window.Context))
                {
                    work(window);
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (failure != null)
        {
            ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    public void Dispose()
    {
        mWork.CompleteAdding();
        mThread.Join();
        mWork.Dispose();
    }
}
