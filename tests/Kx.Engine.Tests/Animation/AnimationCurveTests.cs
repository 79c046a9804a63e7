/*
 * Pins down how AnimationCurve evaluates: cubic segments shaped by tangents, steps from infinite
 * tangents, wrapping outside the keys, and the ordered key list kept by AddKey, MoveKey and
 * RemoveKey. The tests share no state; each builds a small curve and compares Evaluate with known
 * values.
 */
using Kx.Engine.Animation;

namespace Kx.Engine.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// Smoothstep is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Ease_in_out_follows_smoothstep_and_clamps(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(time), 5);
    }

    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(1.5f, 15f)]
    [InlineData(1.9f, 19f)]
    public void Linear_curve_is_straight_between_its_ends(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 2f, 20f).Evaluate(time), 4);
    }

    [Fact]
    public void Tangents_shape_a_segment_as_a_cubic_hermite()
    {
        // Keys two seconds apart: tangents are per second, so the segment scales them by its span.
        var curve = new AnimationCurve(new Keyframe(1f, 2f, 0f, 3f), new Keyframe(3f, 4f, -1f, 0f));
        // At s = 0.3 the time is 1.6 and the four terms are 1.568 + 0.882 + 0.864 + 0.126 = 3.44.
        // The tangents that count are those facing the segment: 3 leaving the first key and -1
        // entering the second.
        const float s = 0.3f;
        var expected = ((2 * s * s * s) - (3 * s * s) + 1) * 2f
            + ((s * s * s) - (2 * s * s) + s) * 2f * 3f
            + ((-2 * s * s * s) + (3 * s * s)) * 4f
            + ((s * s * s) - (s * s)) * 2f * -1f;
        Assert.Equal(expected, curve.Evaluate(1f + (2f * s)), 5);
    }

    [Fact]
    public void Infinite_tangent_makes_a_step()
    {
        // An infinite tangent has no finite cubic, so the left value is held until the exact time
        // of the next key.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    /// <summary>
    /// PingPong runs backwards on every second pass: 1.75 becomes 0.25 and gives 2.5, where Loop
    /// would give 7.5. Loop takes -0.25 to 0.75.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.ClampForever, 2.5f, 10f)]
    [InlineData(WrapMode.Loop, 2.5f, 5f)]
    [InlineData(WrapMode.PingPong, 2.5f, 5f)]
    [InlineData(WrapMode.PingPong, 1.75f, 2.5f)]
    [InlineData(WrapMode.Loop, -0.25f, 7.5f)]
    public void Wrap_modes_apply_outside_the_keys(WrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Keys_stay_ordered_and_duplicates_are_refused()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0f, curve.Evaluate(3f));
        // AddKey returns the sorted index of the new key, or -1 when a key already has that time;
        // the refused 9 leaves the value at 4.
        Assert.Equal(0, curve.AddKey(2f, 4f));
        Assert.Equal(4f, curve.Evaluate(-10f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(2, curve.AddKey(4f, 0f));
        Assert.Equal(-1, curve.AddKey(2f, 9f));
        Assert.Equal([0f, 2f, 4f], curve.Keys.Select(k => k.Time));

        // The middle key got the slope between its neighbours: zero, a smooth hump.
        Assert.Equal(0f, curve[1].InTangent);
        Assert.Equal(4f, curve.Evaluate(2f));
        Assert.InRange(curve.Evaluate(1f), 2f, 4f);

        // Moving a key sorts it again: its time goes from 2 to -1, so index 1 becomes index 0.
        Assert.Equal(0, curve.MoveKey(1, new Keyframe(-1f, 1f)));
        Assert.Equal([-1f, 0f, 4f], curve.Keys.Select(k => k.Time));
        curve.RemoveKey(0);
        Assert.Equal(2, curve.Length);
    }
}
