using Kx.Engine.Rendering;

namespace Kx.Engine.Raylib.Tests;

/// <summary>
/// The hidden window of the GPU tests. GL contexts belong to the thread that made them, so every
/// GPU call of a test goes through <see cref="Run"/>, which executes on the window's own thread.
/// </summary>
public sealed class GpuFixture : IDisposable
{
    private readonly Thread mThread;
    private readonly System.Collections.Concurrent.BlockingCollection<Action> mWork = [];
    private RaylibWindow? mWindow;
    private Exception? mStartError;

    public GpuFixture()
    {
        using var started = new ManualResetEventSlim();
        mThread = new Thread(() =>
        {
            try
            {
                mWindow = new RaylibWindow(320, 240, "kx gpu tests", offscreen: true);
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
        { IsBackground = true, Name = "gpu" };
        mThread.Start();
        started.Wait();
    }

    public RaylibWindow Window => mWindow ?? throw new InvalidOperationException("no GPU window: " + mStartError?.Message);

    /// <summary>Runs <paramref name="test"/> on the window's thread with its graphics context installed.</summary>
    public void Run(Action<RaylibWindow> test)
    {
        var window = Window;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        mWork.Add(() =>
        {
            try
            {
                using (Graphics.UseOnThisThread(window.Context))
                {
                    test(window);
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
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    public void Dispose()
    {
        mWork.CompleteAdding();
        mThread.Join();
        mWork.Dispose();
    }
}
