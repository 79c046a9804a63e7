using System.Numerics;

namespace Kx.Map.Route;

/// <summary>
/// The ordered set's slots grouped by f: one bucket per f value, each a list of its slots in
/// rising (f, slot) order, and two levels of bit masks over the buckets, so the lowest non-empty
/// bucket is found with a few bit scans and its first slot is the member a whole-set scan picks.
/// Step costs are small integers, so f values stay small; an f below 0 or past the last bucket
/// shares the first or last bucket, whose list is still kept in (f, slot) order, so the pick
/// stays exact whatever the costs.
/// </summary>
internal sealed class FBuckets
{
    private const int NONE = -1;
    private const int MAX_BUCKETS = 1 << 22;
    private const int FIRST_BUCKETS = 1 << 14;

    // Per bucket its first and last slot; a bit per bucket, and a bit per 64 buckets.
    private Ends[] mBuckets = [];
    private ulong[] mLow = [];
    private ulong[] mHigh = [];

    // No bucket below this one holds a slot.
    private int mLowest = int.MaxValue;

    private Link[] mLinks;

    public FBuckets(int slots)
    {
        mLinks = new Link[slots];
        GrowBuckets(FIRST_BUCKETS);
    }

    public void GrowSlots(int slots) => Array.Resize(ref mLinks, slots);

    /// <summary>The slot with the lowest (f, slot); the set must not be empty.</summary>
    public int First()
    {
        var b = mLowest;
        var word = b >> 6;
        var bits = mLow[word] & (~0UL << b);
        if (bits == 0)
        {
            var next = word + 1;
            var high = next >> 6;
            var highBits = high < mHigh.Length ? mHigh[high] & (~0UL << next) : 0;
            while (highBits == 0)
            {
                highBits = mHigh[++high];
            }

            word = (high << 6) + BitOperations.TrailingZeroCount(highBits);
            bits = mLow[word];
        }

        b = (word << 6) + BitOperations.TrailingZeroCount(bits);
        mLowest = b;
        return mBuckets[b].Head;
    }

    public void Insert(int slot, int f)
    {
        var key = ((long)f << 32) | (uint)slot;
        var links = mLinks;
        ref var link = ref links[slot];
        link.Key = key;
        var b = Bucket(f);
        if (b >= mBuckets.Length)
        {
            GrowBuckets(b + 1);
        }

        ref var ends = ref mBuckets[b];
        var tail = ends.Tail;
        if (tail == NONE)
        {
            ends.Head = slot;
            ends.Tail = slot;
            link.Prev = NONE;
            link.Next = NONE;
            mLow[b >> 6] |= 1UL << b;
            mHigh[b >> 12] |= 1UL << (b >> 6);
        }
        else if (links[tail].Key < key)
        {
            // A slot past every other one (the usual case: a new highest slot) goes last.
            links[tail].Next = slot;
            link.Prev = tail;
            link.Next = NONE;
            ends.Tail = slot;
        }
        else
        {
            // Otherwise the walk starts from the nearer end, judged by slot numbers; either way
            // it stops at the first slot with a higher key.
            int at;
            if ((uint)slot - (uint)ends.Head <= (uint)tail - (uint)slot)
            {
                at = ends.Head;
                while (links[at].Key < key)
                {
                    at = links[at].Next;
                }
            }
            else
            {
                at = tail;
                while (links[at].Prev != NONE && links[links[at].Prev].Key > key)
                {
                    at = links[at].Prev;
                }
            }

            var before = links[at].Prev;
            link.Prev = before;
            link.Next = at;
            links[at].Prev = slot;
            if (before == NONE)
            {
                ends.Head = slot;
            }
            else
            {
                links[before].Next = slot;
            }
        }

        if (b < mLowest)
        {
            mLowest = b;
        }
    }

    public void Delete(int slot)
    {
        var links = mLinks;
        ref var link = ref links[slot];
        var b = Bucket((int)(link.Key >> 32));
        ref var ends = ref mBuckets[b];
        int prev = link.Prev, next = link.Next;
        if (prev == NONE)
        {
            ends.Head = next;
        }
        else
        {
            links[prev].Next = next;
        }

        if (next == NONE)
        {
            ends.Tail = prev;
        }
        else
        {
            links[next].Prev = prev;
        }

        if (next == NONE && prev == NONE)
        {
            var low = mLow[b >> 6] &= ~(1UL << b);
            if (low == 0)
            {
                mHigh[b >> 12] &= ~(1UL << (b >> 6));
            }
        }
    }

    /// <summary>Drops the bucket of a slot and its masks wholesale; only for emptying the whole set.</summary>
    public void Empty(int slot)
    {
        var b = Bucket((int)(mLinks[slot].Key >> 32));
        mBuckets[b] = new Ends(NONE, NONE);
        mLow[b >> 6] = 0;
        mHigh[b >> 12] = 0;
        mLowest = int.MaxValue;
    }

    private static int Bucket(int f) => f <= 0 ? 0 : f >= MAX_BUCKETS ? MAX_BUCKETS - 1 : f;

    private void GrowBuckets(int needed)
    {
        var length = (int)Math.Min(MAX_BUCKETS, BitOperations.RoundUpToPowerOf2((uint)Math.Max(needed, FIRST_BUCKETS)));
        var old = mBuckets.Length;
        Array.Resize(ref mBuckets, length);
        Array.Fill(mBuckets, new Ends(NONE, NONE), old, length - old);
        Array.Resize(ref mLow, length >> 6);
        Array.Resize(ref mHigh, length >> 12);
    }

    private record struct Ends(int Head, int Tail);

    private struct Link
    {
        public long Key;
        public int Next;
        public int Prev;
    }
}
