using System.Numerics;
using Kx.Engine.Animation;

namespace Kx.Engine.Tests.Animation;

public class GradientTests
{
    private static Gradient RedToBlueFading(GradientMode mode)
    {
        var gradient = new Gradient { Mode = mode };
        gradient.SetKeys(
            [new(new Vector4(0f, 0f, 1f, 0.2f), 1f), new(new Vector4(1f, 0f, 0f, 1f), 0f)],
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
        Assert.Equal(red, color.X, 4);
        Assert.Equal(0f, color.Y, 4);
        Assert.Equal(blue, color.Z, 4);
        Assert.Equal(alpha, color.W, 4);
    }

    [Fact]
    public void New_gradient_is_opaque_white()
    {
        Assert.Equal(Vector4.One, new Gradient().Evaluate(0.3f));
    }
}
