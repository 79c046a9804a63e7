/*
 * Checks the reuse of temporary render textures: release makes a texture free, a matching request
 * takes it again, and ending frames destroys those left free too long. Each test installs its own
 * headless context, whose Temporaries pool holds the counts, so nothing carries over between
 * tests.
 */
using Kx.Engine.Rendering;

namespace Kx.Engine.Tests.Rendering;

public class RenderTexturePoolTests
{
    [Fact]
    public void Released_texture_is_handed_out_again_for_the_same_size_and_format_only()
    {
        using var g = new HeadlessGraphics();
        var a = RenderTexture.GetTemporary(64, 32);
        RenderTexture.ReleaseTemporary(a);

        Assert.Same(a, RenderTexture.GetTemporary(64, 32));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.ARGBHalf));
        Assert.NotSame(a, RenderTexture.GetTemporary(32, 64));
        // Reuse must hand back a live texture that is still marked as temporary.
        Assert.True(a.IsTemporary);
        Assert.True(a.IsCreated);
    }

    [Fact]
    public void Idle_free_textures_are_destroyed_after_some_frames_but_taken_ones_stay()
    {
        using var g = new HeadlessGraphics();
        var idle = RenderTexture.GetTemporary(8, 8);
        var held = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(idle);
        // Ends MaxIdleFrames + 2 frames, which is past the limit. With a limit of 3, i would run
        // from 0 to 4, five frames.
        for (var i = 0; i <= RenderTexturePool.MaxIdleFrames + 1; i++)
        {
            g.Context.EndFrame();
        }

        Assert.True(idle.IsDestroyed);
        Assert.False(held.IsDestroyed);
        Assert.Equal(0, g.Context.Temporaries.FreeCount);
        Assert.Equal(1, g.Context.Temporaries.TakenCount);
    }

    [Fact]
    public void Releasing_a_texture_twice_warns_and_keeps_one_free_copy()
    {
        using var g = new HeadlessGraphics();
        var lines = new List<string>();
        void Capture(Kx.Engine.Diagnostics.LogLevel level, string message, string stack) => lines.Add(message);
        Kx.Engine.Diagnostics.Log.MessageLogged += Capture;
        // The log event is static, so the handler has to come off even when an assertion fails, or
        // it would go on collecting messages from later tests.
        try
        {
            var rt = RenderTexture.GetTemporary(4, 4);
            RenderTexture.ReleaseTemporary(rt);
            RenderTexture.ReleaseTemporary(rt);
            Assert.Equal(1, g.Context.Temporaries.FreeCount);
            Assert.Contains(lines, l => l.Contains("not a taken temporary", StringComparison.Ordinal));
        }
        finally
        {
            Kx.Engine.Diagnostics.Log.MessageLogged -= Capture;
        }
    }
}
