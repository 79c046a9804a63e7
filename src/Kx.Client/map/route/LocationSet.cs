using System.Collections;

namespace Kx.Map.Route;

/// <summary>
/// The finders' open and closed sets. Members sit in an array of slots: a new member takes the
/// most recently vacated slot, or else the slot after the highest one used so far, and emptying
/// the set starts again from the first slot. Iterating runs in slot order, and ties in f between
/// open nodes are broken by that order. An ordered set also keeps a binary heap of (f, slot)
/// keys, so the member a whole-set scan would pick (lowest f, first in slot order) is found
/// without scanning. A key is one 64-bit number (f above, slot below), so sifting compares and
/// moves plain integers, and each slot's place in the heap is kept by slot, so a lowered cost or
/// a removal is sifted where it stands.
/// </summary>
internal sealed class LocationSet : IEnumerable<Location>
{
    private readonly bool mOrdered;
    private Location?[] mSlots = new Location?[256];
    private int mUsedSlots;
    private int[] mFree = new int[64];
    private int mFreeCount;
    private long[] mHeap;
    private int[] mHeapIndex;
    private int mCount;

    /// <summary>
    /// When set, every change is appended here (kind, node, f), so the benchmarks can replay a
    /// search's set operations and time the best-node pick alone.
    /// </summary>
    internal List<(SetOperation Kind, Location Node, int F)>? trace;

    public LocationSet(bool ordered)
    {
        mOrdered = ordered;
        mHeap = ordered ? new long[256] : [];
        mHeapIndex = ordered ? new int[256] : [];
    }

    public int Count => mCount;

    /// <summary>Slots handed out since the set was last empty; iteration covers these.</summary>
    public int UsedSlots => mUsedSlots;

    public Location? SlotAt(int slot) => mSlots[slot];

    /// <summary>The member with the lowest f, first in slot order among equals.</summary>
    public Location? Best => mCount == 0 ? null : mOrdered ? mSlots[(int)(uint)mHeap[0]] : Scan();

    public bool Contains(Location node) => node.set == this;

    public void Add(Location node)
    {
        if (node.set == this)
        {
            return;
        }

        int slot;
        if (mFreeCount > 0)
        {
            slot = mFree[--mFreeCount];
        }
        else
        {
            slot = mUsedSlots++;
            if (slot == mSlots.Length)
            {
                Array.Resize(ref mSlots, mSlots.Length * 2);
                if (mOrdered)
                {
                    Array.Resize(ref mHeapIndex, mSlots.Length);
                    Array.Resize(ref mHeap, mSlots.Length);
                }
            }
        }

        mSlots[slot] = node;
        node.slot = slot;
        node.set = this;
        mCount++;
        trace?.Add((SetOperation.Add, node, node.f));
        if (mOrdered)
        {
            // The heap never holds more keys than there are slots.
            SiftUp(mCount - 1, Key(node.f, slot));
        }
    }

    public bool Remove(Location node)
    {
        if (node.set != this)
        {
            return false;
        }

        mSlots[node.slot] = null;
        node.set = null;
        mCount--;
        trace?.Add((SetOperation.Remove, node, node.f));
        if (mOrdered && mCount > 0)
        {
            // The last key fills the hole and moves whichever way it belongs.
            var index = mHeapIndex[node.slot];
            var last = mHeap[mCount];
            if (index < mCount)
            {
                SiftDown(index, last);
                if (mHeap[index] == last)
                {
                    SiftUp(index, last);
                }
            }
        }

        if (mCount == 0)
        {
            mUsedSlots = 0;
            mFreeCount = 0;
            return true;
        }

        if (mFreeCount == mFree.Length)
        {
            Array.Resize(ref mFree, mFree.Length * 2);
        }

        mFree[mFreeCount++] = node.slot;
        return true;
    }

    /// <summary>Restores the order after a member's f was lowered.</summary>
    public void Lowered(Location node)
    {
        trace?.Add((SetOperation.Lowered, node, node.f));
        if (mOrdered && node.set == this)
        {
            SiftUp(mHeapIndex[node.slot], Key(node.f, node.slot));
        }
    }

    /// <summary>
    /// Empties the set. Members keep a stale link to it, which their finder resets before it uses
    /// them in the next search.
    /// </summary>
    public void Clear()
    {
        Array.Clear(mSlots, 0, mUsedSlots);
        mUsedSlots = 0;
        mFreeCount = 0;
        mCount = 0;
        trace?.Add((SetOperation.Clear, null!, 0));
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Location> IEnumerable<Location>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private Location? Scan()
    {
        Location? best = null;
        foreach (var node in this)
        {
            if (best == null || node.f < best.f)
            {
                best = node;
            }
        }

        return best;
    }

    private static long Key(int f, int slot) => ((long)f << 32) | (uint)slot;

    private void SiftUp(int index, long key)
    {
        var heap = mHeap;
        while (index > 0)
        {
            var parent = (index - 1) >> 1;
            var above = heap[parent];
            if (above <= key)
            {
                break;
            }

            heap[index] = above;
            mHeapIndex[(int)(uint)above] = index;
            index = parent;
        }

        heap[index] = key;
        mHeapIndex[(int)(uint)key] = index;
    }

    /// <summary>Places <paramref name="key"/> at <paramref name="index"/> or below, among the first <see cref="mCount"/> keys.</summary>
    private void SiftDown(int index, long key)
    {
        var heap = mHeap;
        var count = mCount;
        while (true)
        {
            var child = (index << 1) + 1;
            if (child >= count)
            {
                break;
            }

            var below = heap[child];
            if (child + 1 < count && heap[child + 1] < below)
            {
                child++;
                below = heap[child];
            }

            if (below >= key)
            {
                break;
            }

            heap[index] = below;
            mHeapIndex[(int)(uint)below] = index;
            index = child;
        }

        heap[index] = key;
        mHeapIndex[(int)(uint)key] = index;
    }

    public struct Enumerator : IEnumerator<Location>
    {
        private readonly LocationSet mSet;
        private int mNext;

        internal Enumerator(LocationSet set)
        {
            mSet = set;
            mNext = 0;
            Current = null!;
        }

        public Location Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (mNext < mSet.mUsedSlots)
            {
                var node = mSet.mSlots[mNext++];
                if (node != null)
                {
                    Current = node;
                    return true;
                }
            }

            return false;
        }

        public void Reset() => mNext = 0;

        public readonly void Dispose()
        {
        }
    }
}
