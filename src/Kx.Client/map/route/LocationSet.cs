using System.Collections;
using System.Runtime.CompilerServices;

namespace Kx.Map.Route;

/// <summary>
/// The finders' open and closed sets. Members sit in an array of slots: a new member takes the
/// most recently vacated slot, or else the slot after the highest one used so far, and emptying
/// the set starts again from the first slot. Iterating runs in slot order, and ties in f between
/// open nodes are broken by that order. An ordered set also finds the member a whole-set scan
/// would pick (lowest f, first in slot order) without scanning, through <see cref="FBuckets"/>,
/// once it holds more than a few slots; below that a scan of the slots' costs is cheaper than
/// keeping the buckets.
/// </summary>
internal sealed class LocationSet : IEnumerable<Location>
{
    private static int sLastId;

    // Members carry this number rather than a reference to the set: storing an int into a node
    // needs no GC write barrier, and every add and remove does it.
    private readonly int mId = NewId();

    // Slots an ordered set scans before it keeps its members in buckets. More would speed the
    // smallest searches a little and slow those whose open set keeps emptying and refilling.
    private const int SCAN_SLOTS = 8;

    private readonly FBuckets? mBuckets;
    private bool mBucketed;
    private Location?[] mSlots = new Location?[256];

    // While the set scans: per slot its member's cost, as it was added or last lowered, above
    // the slot number, so the lowest key is the pick; a vacated slot holds the highest key.
    private long[] mKeys = new long[256];
    private int mUsedSlots;
    private int[] mFree = new int[64];
    private int mFreeCount;
    private int mCount;

    /// <summary>
    /// When set, every change is appended here (kind, node, f), so the benchmarks can replay a
    /// search's set operations and time the best-node pick alone.
    /// </summary>
    internal List<(SetOperation Kind, Location Node, int F)>? trace;

    public LocationSet(bool ordered)
    {
        mBuckets = ordered ? new FBuckets(mSlots.Length) : null;
    }

    public int Count => mCount;

    /// <summary>A set number no other open or closed set has.</summary>
    internal static int NewId() => Interlocked.Increment(ref sLastId);

    /// <summary>Slots handed out since the set was last empty; iteration covers these.</summary>
    public int UsedSlots => mUsedSlots;

    public Location? SlotAt(int slot) => mSlots[slot];

    /// <summary>The member with the lowest f, first in slot order among equals.</summary>
    public Location? Best => mCount == 0 ? null : mBucketed ? mSlots[mBuckets!.First()] : mBuckets != null ? ScanCosts() : Scan();

    public bool Contains(Location node) => node.setId == mId;

    public void Add(Location node)
    {
        if (node.setId == mId)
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
                GrowSlots();
            }
        }

        mSlots[slot] = node;
        node.slot = slot;
        node.setId = mId;
        mCount++;
        trace?.Add((SetOperation.Add, node, node.f));
        if (mBucketed)
        {
            mBuckets!.Insert(slot, node.f);
        }
        else if (mBuckets != null)
        {
            AddScanned(slot, node.f);
        }
    }

    public bool Remove(Location node)
    {
        if (node.setId != mId)
        {
            return false;
        }

        mSlots[node.slot] = null;
        node.setId = 0;
        mCount--;
        trace?.Add((SetOperation.Remove, node, node.f));
        if (mBucketed)
        {
            mBuckets!.Delete(node.slot);
        }
        else
        {
            mKeys[node.slot] = long.MaxValue;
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
        if (node.setId != mId)
        {
            return;
        }

        if (mBucketed)
        {
            mBuckets!.Delete(node.slot);
            mBuckets.Insert(node.slot, node.f);
        }
        else
        {
            mKeys[node.slot] = Key(node.f, node.slot);
        }
    }

    /// <summary>
    /// Empties the set. Members keep a stale link to it, which their finder resets before it uses
    /// them in the next search.
    /// </summary>
    public void Clear()
    {
        if (mBucketed && mCount > 0)
        {
            for (var slot = 0; slot < mUsedSlots; slot++)
            {
                if (mSlots[slot] != null)
                {
                    mBuckets!.Empty(slot);
                }
            }
        }

        Array.Clear(mSlots, 0, mUsedSlots);
        mBucketed = false;
        mUsedSlots = 0;
        mFreeCount = 0;
        mCount = 0;
        trace?.Add((SetOperation.Clear, null!, 0));
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Location> IEnumerable<Location>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void GrowSlots()
    {
        Array.Resize(ref mSlots, mSlots.Length * 2);
        Array.Resize(ref mKeys, mSlots.Length);
        mBuckets?.GrowSlots(mSlots.Length);
    }

    /// <summary>
    /// Keeps a new member's cost for the scan, or, once the set outgrows scanning, puts every
    /// member in the buckets in slot order.
    /// </summary>
    private void AddScanned(int slot, int f)
    {
        mKeys[slot] = Key(f, slot);
        if (mUsedSlots > SCAN_SLOTS)
        {
            FillBuckets();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FillBuckets()
    {
        for (var slot = 0; slot < mUsedSlots; slot++)
        {
            if (mSlots[slot] != null)
            {
                mBuckets!.Insert(slot, (int)(mKeys[slot] >> 32));
            }
        }

        mBucketed = true;
    }

    private Location? ScanCosts()
    {
        // Branch-free: which slot wins is not predictable.
        var keys = mKeys;
        var best = long.MaxValue;
        for (var slot = 0; slot < mUsedSlots && slot < keys.Length; slot++)
        {
            best = Math.Min(best, keys[slot]);
        }

        return mSlots[(int)best];
    }

    private static long Key(int f, int slot) => ((long)f << 32) | (uint)slot;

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
