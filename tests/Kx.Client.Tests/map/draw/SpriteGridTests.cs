/*
 * Checks that SpriteGrid passes its tiling values on through the property block of the
 * SpriteRenderer on the same object. The setters must merge with what the block holds, so the test
 * puts in a foreign value first and reads the block back afterwards. Without a renderer, the width
 * setter logs an error that names the object.
 */
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Tests;

namespace Kx.Client.Tests.Map.Draw;

public sealed class SpriteGridTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Tiling_values_join_what_the_renderer_block_already_holds()
    {
        var obj = new SceneObject("tiles");
        var sprite = obj.AddComponent<SpriteRenderer>();
        var existing = new MaterialPropertyBlock();
        existing.SetFloat("_Other", 3f);
        sprite.SetPropertyBlock(existing);
        var grid = obj.AddComponent<SpriteGrid>();

        grid.SetSpriteRendererWidth(4.5f);
        grid.SetSpriteRendererisHalf(true);
        var block = new MaterialPropertyBlock();
        sprite.GetPropertyBlock(block);
        Assert.Equal((4.5f, 1f, 3f), (block.GetFloat("_TiledCount"), block.GetFloat("_isHalf"), block.GetFloat("_Other")));

        // Switching half off must write 0 and leave the width of 4.5 from the earlier call.
        grid.SetSpriteRendererisHalf(false);
        sprite.GetPropertyBlock(block);
        Assert.Equal((4.5f, 0f), (block.GetFloat("_TiledCount"), block.GetFloat("_isHalf")));
    }

    [Fact]
    public void Without_a_sprite_renderer_it_says_so()
    {
        var grid = new SceneObject("bare").AddComponent<SpriteGrid>();
        using var log = new LogCapture();
        grid.SetSpriteRendererWidth(2f);
        Assert.True(log.Has(LogLevel.Error, "SpriteGrid on \"bare\" has no sprite renderer"));
    }
}
