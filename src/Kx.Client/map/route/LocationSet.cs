using System.Collections;

namespace Kx.Map.Route;

/// <summary>
/// The finders' open and closed sets. Members sit in an array of slots: a new member takes the
/// most recently vacated slot, or else the slot after the highest one used so far, and emptying
/// the set starts again from the first slot. Iterating runs in slot order, and ties in f between
/// open nodes are broken by that order. An ordered set also keeps a binary heap of (f, slot)
/// keys, so the member a whole-set scan would pick (lowest f, first in slot order) is found
/// without scanning. A key is one 64-bit number (f above, slot below), so sifting compares and
/// moves plain integers; a key goes stale when its slot no longer holds a member of that f (the
/// member left, or its f was lowered and a fresh key pushed), and stale keys are dropped when
/// they reach the top.
/// </summary>
internal sealed class LocationSet : IEnumerable<Location>
{
    private readonly bool mOrdered;
    private Location?[] mSlots = new Location?[256];
    private int mUsedSlots;
    private int[] mFree = new int[64];
    private int mFreeCount;
    private long[] mHeap;
    private int mHeapCount;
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
    }

    public int Count => mCount;

    /// <summary>Slots handed out since the set was last empty; iteration covers these.</summary>
    public int UsedSlots => mUsedSlots;

    public Location? SlotAt(int slot) => mSlots[slot];

    /// <summary>The member with the lowest f, first in slot order among equals.</summary>
    public Location? Best => mCount == 0 ? null : mOrdered ? Top() : Scan();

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
            }
        }

        mSlots[slot] = node;
        node.slot = slot;
        node.set = this;
        mCount++;
        trace?.Add((SetOperation.Add, node, node.f));
        if (mOrdered)
        {
            Push(node);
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
        if (mCount == 0)
        {
            mUsedSlots = 0;
            mFreeCount = 0;
            mHeapCount = 0;
            return true;
        }

        if (mFreeCount == mFree.Length)
        {
            Array.Resize(ref mFree, mFree.Length * 2);
        }

        mFree[mFreeCount++] = node.slot;

        // The pick is removed next, so its entry is normally on top; any other entry just goes stale.
        if (mOrdered && mHeapCount > 0 && mHeap[0] == Key(node.f, node.slot))
        {
            Pop();
        }

        return true;
    }

    /// <summary>Restores the order after a member's f was lowered.</summary>
    public void Lowered(Location node)
    {
        trace?.Add((SetOperation.Lowered, node, node.f));
        if (mOrdered && node.set == this)
        {
            Push(node);
        }
    }

    /// <summary>
    /// Empties the set. Members keep a stale link to it, which their finder resets before it uses
    /// them in the next search.
    /// </summary>
    public void Clear()
    {
        Array.Clear(mSlots, 0, mUsedSlots);
        mHeapCount = 0;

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

    private bool IsCurrent(long key) => mSlots[(int)(uint)key] is { } node && node.f == (int)(key >> 32);

    private Location Top()
    {
        while (!IsCurrent(mHeap[0]))
        {
            Pop();
        }

        return mSlots[(int)(uint)mHeap[0]]!;
    }

    private void Push(Location node)
    {
        // Stale keys (lowered costs, removals other than the pick) are swept out before they
        // pile up; a search leaves few, so this is rare.
        if (mHeapCount >= (4 * mCount) + 1024)
        {
            Rebuild();
        }

        if (mHeapCount == mHeap.Length)
        {
            Array.Resize(ref mHeap, mHeap.Length * 2);
        }

        var key = Key(node.f, node.slot);
        var index = mHeapCount++;
        while (index > 0)
        {
            var parent = (index - 1) >> 1;
            if (mHeap[parent] <= key)
            {
                break;
            }

            mHeap[index] = mHeap[parent];
            index = parent;
        }

        mHeap[index] = key;
    }

    private void Pop()
    {
        var last = mHeap[--mHeapCount];
        if (mHeapCount > 0)
        {
            SiftDown(0, last);
        }
    }

    private void SiftDown(int index, long key)
    {
        var heap = mHeap;
        var count = mHeapCount;
        while (true)
        {
            var child = (index << 1) + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && heap[child + 1] < heap[child])
            {
                child++;
            }

            if (heap[child] >= key)
            {
                break;
            }

            heap[index] = heap[child];
            index = child;
        }

        heap[index] = key;
    }

    /// <summary>Drops the stale keys and restores the heap in linear time.</summary>
    private void Rebuild()
    {
        var kept = 0;
        for (var i = 0; i < mHeapCount; i++)
        {
            if (IsCurrent(mHeap[i]))
            {
                mHeap[kept++] = mHeap[i];
            }
        }

        mHeapCount = kept;
        for (var i = (mHeapCount >> 1) - 1; i >= 0; i--)
        {
            SiftDown(i, mHeap[i]);
        }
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
