/*
 * Pins the blend operation, source factor and destination factor that MaskBlendStates returns for
 * each listed mode, and that an unlisted value is refused.
 */
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class MaskBlendStateTests
{
    [Theory]
    [InlineData(PhotoshopBlendMode.Normal, 0, 5, 10)]
    [InlineData(PhotoshopBlendMode.Premultiply, 0, 1, 10)]
    [InlineData(PhotoshopBlendMode.Multiply, 0, 1, 1)]
    [InlineData(PhotoshopBlendMode.Lighten, 4, 1, 1)]
    [InlineData(PhotoshopBlendMode.Darken, 3, 1, 1)]
    [InlineData(PhotoshopBlendMode.Subtract, 1, 1, 1)]
    [InlineData(PhotoshopBlendMode.ReverseSubtract, 2, 1, 1)]
    public void Each_mode_has_its_blend_state(PhotoshopBlendMode mode, int op, int src, int dst)
    {
        Assert.True(MaskBlendStates.TryGet(mode, out var state));
        Assert.Equal((op, src, dst), state);
    }

    [Fact]
    public void An_unknown_mode_has_none()
    {
        // A cast can produce values the enum does not name, so the lookup has to return false, not
        // throw.
        Assert.False(MaskBlendStates.TryGet((PhotoshopBlendMode)7, out _));
    }
}
