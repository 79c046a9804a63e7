namespace Kx.Engine.Animation;

/// <summary>
/// A float-to-float curve through key frames, evaluated as cubic Hermite segments using each key's
/// tangents. Outside the keys the pre and post wrap modes hold, loop or mirror the curve. An empty
/// curve evaluates to 0. Evaluation allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] mKeys;

    public AnimationCurve()
    {
        mKeys = [];
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        mKeys = Sorted(keys);
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.ClampForever;

    public WrapMode PostWrapMode { get; set; } = WrapMode.ClampForever;

    /// <summary>A copy of the keys, ordered by time; assigning replaces them all.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])mKeys.Clone();
        set => mKeys = Sorted(value ?? []);
    }

    public int Length => mKeys.Length;

    public Keyframe this[int index] => mKeys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd)
        {
            return new AnimationCurve(new Keyframe(timeStart, valueStart));
        }

        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A curve that starts and ends flat.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        Linear(timeStart, value, timeEnd, value);

    /// <summary>
    /// Adds a key with tangents taken from its neighbours (flat when alone); returns its index, or
    /// -1 when a key already sits at that time.
    /// </summary>
    public int AddKey(float time, float value)
    {
        var index = AddKey(new Keyframe(time, value));
        if (index >= 0)
        {
            var slope = SmoothSlope(index);
            mKeys[index].InTangent = slope;
            mKeys[index].OutTangent = slope;
        }

        return index;
    }

    /// <summary>Adds a key as given; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        var index = FindInsertIndex(key.Time);
        if (index < mKeys.Length && mKeys[index].Time == key.Time)
        {
            return -1;
        }

        var keys = new Keyframe[mKeys.Length + 1];
        Array.Copy(mKeys, keys, index);
        keys[index] = key;
        Array.Copy(mKeys, index, keys, index + 1, mKeys.Length - index);
        mKeys = keys;
        return index;
    }

    /// <summary>Replaces the key at <paramref name="index"/>; returns where it now sits.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, mKeys.Length);
        RemoveKey(index);
        var moved = AddKey(key);
        if (moved < 0)
        {
            // Another key holds that time: keep ours in its place with the new values.
            moved = FindInsertIndex(key.Time);
            mKeys[moved] = key;
        }

        return moved;
    }

    public void RemoveKey(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, mKeys.Length);
        var keys = new Keyframe[mKeys.Length - 1];
        Array.Copy(mKeys, keys, index);
        Array.Copy(mKeys, index + 1, keys, index, mKeys.Length - index - 1);
        mKeys = keys;
    }

    public float Evaluate(float time)
    {
        var keys = mKeys;
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (keys.Length == 1)
        {
            return keys[0].Value;
        }

        var start = keys[0].Time;
        var end = keys[^1].Time;
        if (time < start)
        {
            time = Wrap(time, start, end, PreWrapMode);
        }
        else if (time > end)
        {
            time = Wrap(time, start, end, PostWrapMode);
        }

        if (time <= start)
        {
            return keys[0].Value;
        }

        if (time >= end)
        {
            return keys[^1].Value;
        }

        var right = FindInsertIndex(time);
        if (keys[right].Time == time)
        {
            return keys[right].Value;
        }

        return EvaluateSegment(keys[right - 1], keys[right], time);
    }

    private static float EvaluateSegment(in Keyframe left, in Keyframe right, float time)
    {
        var span = right.Time - left.Time;
        var m0 = left.OutTangent;
        var m1 = right.InTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1))
        {
            return left.Value;
        }

        var s = (time - left.Time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        return (h00 * left.Value) + (h10 * span * m0) + (h01 * right.Value) + (h11 * span * m1);
    }

    private static float Wrap(float time, float start, float end, WrapMode mode)
    {
        var length = end - start;
        if (length <= 0f)
        {
            return start;
        }

        switch (mode)
        {
            case WrapMode.Loop:
                {
                    var offset = (time - start) % length;
                    return start + (offset < 0f ? offset + length : offset);
                }

            case WrapMode.PingPong:
                {
                    var offset = (time - start) % (2f * length);
                    if (offset < 0f)
                    {
                        offset += 2f * length;
                    }

                    return start + (offset <= length ? offset : (2f * length) - offset);
                }

            default:
                return Math.Clamp(time, start, end);
        }
    }

    /// <summary>Index of the first key whose time is not below <paramref name="time"/>.</summary>
    private int FindInsertIndex(float time)
    {
        var keys = mKeys;
        int low = 0, high = keys.Length;
        while (low < high)
        {
            var mid = (low + high) >>> 1;
            if (keys[mid].Time < time)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }

    private float SmoothSlope(int index)
    {
        var keys = mKeys;
        var previous = index > 0 ? keys[index - 1] : keys[index];
        var next = index < keys.Length - 1 ? keys[index + 1] : keys[index];
        var span = next.Time - previous.Time;
        return span > 0f ? (next.Value - previous.Value) / span : 0f;
    }

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        var copy = (Keyframe[])keys.Clone();
        Array.Sort(copy, static (a, b) => a.Time.CompareTo(b.Time));
        return copy;
    }
}
