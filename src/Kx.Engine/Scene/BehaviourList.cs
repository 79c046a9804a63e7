/*
 * Keeps behaviours in an array and stores each one's index in its own mSlots entry, so Add and
 * Remove need no search. The slot number picks that entry, so lists sharing behaviours need
 * different numbers. Compact moves items and must not run during a walk.
 */
namespace Kx.Engine.Scene;

/// <summary>
/// A list of behaviours that tolerates removal and addition while it is walked by index:
/// removal leaves a hole, addition appends, and holes are closed between frames.
/// </summary>
internal sealed class BehaviourList(int slot)
{
    private Behaviour?[] mItems = new Behaviour?[64];
    private int mHoles;

    /// <summary>
    /// Includes holes, so a walk up to it must expect null items.
    /// </summary>
    public int Count { get; private set; }

    public Behaviour? this[int index] => mItems[index];

    /// <summary>
    /// A behaviour already in the list is ignored, so it cannot be called twice per frame.
    /// </summary>
    public void Add(Behaviour behaviour)
    {
        if (behaviour.mSlots[slot] >= 0)
        {
            return;
        }

        if (Count == mItems.Length)
        {
            Array.Resize(ref mItems, mItems.Length * 2);
        }

        mItems[Count] = behaviour;
        behaviour.mSlots[slot] = Count;
        Count++;
    }

    public void Remove(Behaviour behaviour)
    {
        var index = behaviour.mSlots[slot];
        if (index < 0)
        {
            return;
        }

        mItems[index] = null;
        behaviour.mSlots[slot] = -1;
        mHoles++;
    }

    public void Compact()
    {
        if (mHoles == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var item = mItems[read];
            if (item is null)
            {
                continue;
            }

            // Order is kept, and the stored index must follow the move or a later Remove would
            // empty the wrong slot.
            mItems[write] = item;
            item.mSlots[slot] = write;
            write++;
        }

        Array.Clear(mItems, write, Count - write);
        Count = write;
        mHoles = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++)
        {
            if (mItems[i] is { } item)
            {
                // Without this reset, a later Add would take the behaviour for already listed.
                item.mSlots[slot] = -1;
            }
        }

        Array.Clear(mItems, 0, Count);
        Count = 0;
        mHoles = 0;
    }
}
