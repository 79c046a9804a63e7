/*
 * Evaluates gradients whose colour and alpha keys lie at different times, to show that the two
 * tracks are looked up independently of each other.
 */
using Kx.Engine.Animation;
using Kx.Engine.Maths;

namespace Kx.Engine.Tests.Animation;

public class GradientTests
{
    private static Gradient RedToBlueFading(GradientMode mode)
    {
        var gradient = new Gradient { Mode = mode };
        // Keys are given out of time order, and the 0.2 alpha inside the colour key must be
        // ignored. Blend at 0.4 gives red 0.6, blue 0.4 and alpha 1 - 0.2 / 0.4 = 0.5. Fixed takes
        // the first key at or after the time: at 0.4 that is blue at 1 and alpha 0 at 0.6.
        gradient.SetKeys(
            [new(new Color(0f, 0f, 1f, 0.2f), 1f), new(new Color(1f, 0f, 0f, 1f), 0f)],
            [new(1f, 0.2f), new(0f, 0.6f)]);
        return gradient;
    }

    [Theory]
    [InlineData(GradientMode.Blend, -1f, 1f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 0.4f, 0.6f, 0.4f, 0.5f)]
    [InlineData(GradientMode.Blend, 0.8f, 0.2f, 0.8f, 0f)]
    [InlineData(GradientMode.Fixed, 0.4f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0.1f, 0f, 1f, 1f)]
    [InlineData(GradientMode.Fixed, 0f, 1f, 0f, 1f)]
    public void Colour_and_alpha_come_from_their_own_keys(GradientMode mode, float time, float red, float blue, float alpha)
    {
        var color = RedToBlueFading(mode).Evaluate(time);
        Assert.Equal(red, color.R, 4);
        Assert.Equal(0f, color.G, 4);
        Assert.Equal(blue, color.B, 4);
        Assert.Equal(alpha, color.A, 4);
    }

    [Fact]
    public void New_gradient_is_opaque_white()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }
}
