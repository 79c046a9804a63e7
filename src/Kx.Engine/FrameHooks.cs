using Kx.Engine.Diagnostics;

namespace Kx.Engine;

/// <summary>
/// An ordered list of callbacks that one phase of the frame runs (camera rendering, canvas
/// rendering, presenting). Lower order runs first; equal orders run in the order added.
/// A failing hook is logged and the others still run.
/// </summary>
public sealed class FrameHooks
{
    private readonly List<(int Order, Action Hook)> mHooks = [];
    private Action[] mSnapshot = [];
    private bool mDirty;

    public int Count => mHooks.Count;

    public void Add(Action hook, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(hook);
        var index = mHooks.Count;
        while (index > 0 && mHooks[index - 1].Order > order)
        {
            index--;
        }

        mHooks.Insert(index, (order, hook));
        mDirty = true;
    }

    public bool Remove(Action hook)
    {
        for (var i = 0; i < mHooks.Count; i++)
        {
            if (mHooks[i].Hook == hook)
            {
                mHooks.RemoveAt(i);
                mDirty = true;
                return true;
            }
        }

        return false;
    }

    internal void Run()
    {
        if (mDirty)
        {
            var snapshot = new Action[mHooks.Count];
            for (var i = 0; i < snapshot.Length; i++)
            {
                snapshot[i] = mHooks[i].Hook;
            }

            mSnapshot = snapshot;
            mDirty = false;
        }

        var hooks = mSnapshot;
        for (var i = 0; i < hooks.Length; i++)
        {
            try
            {
                hooks[i]();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e);
            }
        }
    }
}
