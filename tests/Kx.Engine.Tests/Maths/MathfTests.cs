/*
 * Pins down the edge cases of the maths helpers: angle wrapping, repeating, easing, float
 * comparison, colour conversion and rectangle borders. The tests are independent and need no
 * engine.
 */
using Kx.Engine.Maths;

namespace Kx.Engine.Tests;

public class MathfTests
{
    /// <summary>
    /// From 10 to 350 the plain difference is 340, and taking off a full turn gives -20. Exactly
    /// half a turn stays positive, and whole turns in the start angle drop out.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void Delta_angle_takes_the_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(from, to), 3);

    /// <summary>
    /// The result lies from zero up to, but not including, the length: -0.5 wraps to 1.5, and 4
    /// with length 2 gives 0.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected) =>
        Assert.Equal(expected, Mathf.Repeat(t, length), 4);

    [Fact]
    public void Move_towards_never_overshoots_and_smooth_damp_settles_on_the_target()
    {
        Assert.Equal(3f, Mathf.MoveTowards(0f, 3f, 5f));
        Assert.Equal(-1f, Mathf.MoveTowards(0f, -3f, 1f));

        var value = 0f;
        var velocity = 0f;
        var previous = 0f;
        // 600 steps of 1/60 make ten seconds, far beyond the 0.3 smoothing time.
        for (var i = 0; i < 600; i++)
        {
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, 1f / 60f);
            Assert.True(value >= previous && value <= 10f);
            previous = value;
        }

        Assert.Equal(10f, value, 3);
    }

    [Fact]
    public void Approximately_scales_with_size_and_inverse_lerp_handles_equal_ends()
    {
        Assert.True(Mathf.Approximately(1_000_000f, 1_000_000.06f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        // Equal ends would divide by zero, so 0 is expected instead.
        Assert.Equal(0f, Mathf.InverseLerp(2f, 2f, 5f));
        Assert.Equal(0.25f, Mathf.InverseLerp(0f, 4f, 1f));
    }

    [Fact]
    public void Colour_conversions_round_to_the_nearest_byte_and_clamp()
    {
        // 0.5 * 255 is 127.5 and becomes 128; 1.2 and -1 clamp to 255 and 0.
        Color32 c = new Color(1.2f, 0.5f, -1f, 0.999f);
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Color back = new Color32(255, 0, 51, 0);
        Assert.Equal(0.2f, back.B, 4);
    }

    [Fact]
    public void Rect_contains_its_minimum_edge_but_not_its_maximum()
    {
        var r = new Rect(0, 0, 10, 5);
        Assert.True(r.Contains(new(0, 0)));
        Assert.False(r.Contains(new(10, 2)));
        Assert.True(r.Overlaps(new Rect(9, 4, 5, 5)));
        Assert.False(r.Overlaps(new Rect(10, 0, 5, 5)));
    }
}
