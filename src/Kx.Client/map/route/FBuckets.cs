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

    // Per bucket: first and last slot; a bit per bucket, and a bit per 64 buckets.
    private int[] mHead = [];
    private int[] mTail = [];
    private ulong[] mLow = [];
    private ulong[] mHigh = [];

    // No bucket below this one holds a slot.
    private int mLowest = int.MaxValue;

    // Per slot: its neighbours in its bucket's list and its key (f above, slot below).
    private int[] mNext;
    private int[] mPrev;
    private long[] mKey;

    public FBuckets(int slots)
    {
        mNext = new int[slots];
        mPrev = new int[slots];
        mKey = new long[slots];
        GrowBuckets(FIRST_BUCKETS);
    }

    public void GrowSlots(int slots)
    {
        Array.Resize(ref mNext, slots);
        Array.Resize(ref mPrev, slots);
        Array.Resize(ref mKey, slots);
    }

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
        return mHead[b];
    }

    public void Insert(int slot, int f)
    {
        var key = ((long)f << 32) | (uint)slot;
        mKey[slot] = key;
        var b = Bucket(f);
        if (b >= mHead.Length)
        {
            GrowBuckets(b + 1);
        }

        var tail = mTail[b];
        if (tail == NONE)
        {
            mHead[b] = slot;
            mTail[b] = slot;
            mPrev[slot] = NONE;
            mNext[slot] = NONE;
            mLow[b >> 6] |= 1UL << b;
            mHigh[b >> 12] |= 1UL << (b >> 6);
        }
        else if (mKey[tail] < key)
        {
            // A slot past every other one (the usual case: a new highest slot) goes last.
            mNext[tail] = slot;
            mPrev[slot] = tail;
            mNext[slot] = NONE;
            mTail[b] = slot;
        }
        else
        {
            // Otherwise the walk starts from the nearer end, judged by slot numbers; either way
            // it stops at the first slot with a higher key.
            int at;
            if ((uint)slot - (uint)mHead[b] <= (uint)tail - (uint)slot)
            {
                at = mHead[b];
                while (mKey[at] < key)
                {
                    at = mNext[at];
                }
            }
            else
            {
                at = tail;
                while (mPrev[at] != NONE && mKey[mPrev[at]] > key)
                {
                    at = mPrev[at];
                }
            }

            var before = mPrev[at];
            mPrev[slot] = before;
            mNext[slot] = at;
            mPrev[at] = slot;
            if (before == NONE)
            {
                mHead[b] = slot;
            }
            else
            {
                mNext[before] = slot;
            }
        }

        if (b < mLowest)
        {
            mLowest = b;
        }
    }

    public void Delete(int slot)
    {
        var b = Bucket((int)(mKey[slot] >> 32));
        int prev = mPrev[slot], next = mNext[slot];
        if (prev == NONE)
        {
            mHead[b] = next;
        }
        else
        {
            mNext[prev] = next;
        }

        if (next == NONE)
        {
            mTail[b] = prev;
        }
        else
        {
            mPrev[next] = prev;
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
        var b = Bucket((int)(mKey[slot] >> 32));
        mHead[b] = NONE;
        mTail[b] = NONE;
        mLow[b >> 6] = 0;
        mHigh[b >> 12] = 0;
        mLowest = int.MaxValue;
    }

    private static int Bucket(int f) => f <= 0 ? 0 : f >= MAX_BUCKETS ? MAX_BUCKETS - 1 : f;

    private void GrowBuckets(int needed)
    {
        var length = (int)Math.Min(MAX_BUCKETS, BitOperations.RoundUpToPowerOf2((uint)Math.Max(needed, FIRST_BUCKETS)));
        var old = mHead.Length;
        Array.Resize(ref mHead, length);
        Array.Resize(ref mTail, length);
        Array.Fill(mHead, NONE, old, length - old);
        Array.Fill(mTail, NONE, old, length - old);
        Array.Resize(ref mLow, length >> 6);
        Array.Resize(ref mHigh, length >> 12);
    }
}
