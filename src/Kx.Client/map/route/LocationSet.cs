using System.Collections;

namespace Kx.Map.Route;

/// <summary>
/// The finders' open and closed sets. Members sit in an array of slots: a new member takes the
/// most recently vacated slot, or else the slot after the highest one used so far, and emptying
/// the set starts again from the first slot. Iterating runs in slot order, and ties in f between
/// open nodes are broken by that order. An ordered set also keeps its members in a binary heap on
/// (f, slot), so the member a whole-set scan would pick (lowest f, first in slot order) is found
/// without scanning.
/// </summary>
internal sealed class LocationSet : IEnumerable<Location>
{
    private readonly bool mOrdered;
    private Location?[] mSlots = new Location?[256];
    private int mUsedSlots;
    private int[] mFree = new int[64];
    private int mFreeCount;
    private Location[] mHeap;
    private int mCount;

    /// <summary>
    /// When set, every change is appended here (kind, node, f), so the benchmarks can replay a
    /// search's set operations and time the best-node pick alone.
    /// </summary>
    internal List<(SetOperation Kind, Location Node, int F)>? trace;

    public LocationSet(bool ordered)
    {
        mOrdered = ordered;
        mHeap = ordered ? new Location[256] : [];
    }

    public int Count => mCount;

    /// <summary>Slots handed out since the set was last empty; iteration covers these.</summary>
    public int UsedSlots => mUsedSlots;

    public Location? SlotAt(int slot) => mSlots[slot];

    /// <summary>The member with the lowest f, first in slot order among equals.</summary>
    public Location? Best => mCount == 0 ? null : mOrdered ? mHeap[0] : Scan();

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
            if (mCount > mHeap.Length)
            {
                Array.Resize(ref mHeap, mHeap.Length * 2);
            }

            mHeap[mCount - 1] = node;
            node.heapIndex = mCount - 1;
            SiftUp(mCount - 1);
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
        }
        else
        {
            if (mFreeCount == mFree.Length)
            {
                Array.Resize(ref mFree, mFree.Length * 2);
            }

            mFree[mFreeCount++] = node.slot;
        }

        if (mOrdered)
        {
            var index = node.heapIndex;
            var last = mHeap[mCount];
            mHeap[mCount] = null!;
            if (index < mCount)
            {
                mHeap[index] = last;
                last.heapIndex = index;
                SiftDown(index);
                SiftUp(last.heapIndex);
            }
        }

        return true;
    }

    /// <summary>Restores the order after a member's f was lowered.</summary>
    public void Lowered(Location node)
    {
        trace?.Add((SetOperation.Lowered, node, node.f));
        if (mOrdered && node.set == this)
        {
            SiftUp(node.heapIndex);
        }
    }

    /// <summary>
    /// Empties the set. Members keep a stale link to it, which their finder resets before it uses
    /// them in the next search.
    /// </summary>
    public void Clear()
    {
        Array.Clear(mSlots, 0, mUsedSlots);
        if (mOrdered)
        {
            Array.Clear(mHeap, 0, mCount);
        }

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

    private static bool Before(Location a, Location b) => a.f < b.f || (a.f == b.f && a.slot < b.slot);

    private void SiftUp(int index)
    {
        var node = mHeap[index];
        while (index > 0)
        {
            var parentIndex = (index - 1) >> 1;
            var parent = mHeap[parentIndex];
            if (!Before(node, parent))
            {
                break;
            }

            mHeap[index] = parent;
            parent.heapIndex = index;
            index = parentIndex;
        }

        mHeap[index] = node;
        node.heapIndex = index;
    }

    private void SiftDown(int index)
    {
        var node = mHeap[index];
        while (true)
        {
            var child = (index << 1) + 1;
            if (child >= mCount)
            {
                break;
            }

            if (child + 1 < mCount && Before(mHeap[child + 1], mHeap[child]))
            {
                child++;
            }

            if (!Before(mHeap[child], node))
            {
                break;
            }

            mHeap[index] = mHeap[child];
            mHeap[index].heapIndex = index;
            index = child;
        }

        mHeap[index] = node;
        node.heapIndex = index;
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
