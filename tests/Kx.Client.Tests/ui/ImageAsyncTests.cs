/*
 * Loads pictures over HTTP from a local test server and checks which one an image ends up showing.
 * Each test starts a request and calls TickUntil, which runs engine frames until the sprite or a
 * log line appears. The server can hold a reply back, which lets a test fix the order in which
 * replies arrive.
 */
using System.Numerics;
using Kx.Engine.Diagnostics;

namespace Kx.Tests.UI;

public sealed class ImageAsyncTests : UiFixture, IAsyncLifetime
{
    private PictureServer? mServer;

    /// <summary>
    /// Valid only after InitializeAsync, which xUnit awaits before it runs a test.
    /// </summary>
    private PictureServer Server => mServer!;

    public async Task InitializeAsync() => mServer = await PictureServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>Ticks until <paramref name="condition"/> holds, for at most ten seconds of real time.</summary>
    private bool TickUntil(Func<bool> condition)
    {
        // Real time is used because the replies come from a real connection, not from engine time.
        // The condition is checked before the first tick, so one that already holds costs no
        // frame.
        var deadline = Environment.TickCount64 + 10_000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            Engine.Tick();
            Thread.Yield();
        }

        return true;
    }

    /// <summary>
    /// Red, green and blue of the first pixel; enough, as the served pictures are compared by a
    /// single colour.
    /// </summary>
    private static byte[] Colour(ImageAsync image) => image.Sprite!.Texture.Pixels[..3];

    [Fact]
    public void Only_the_latest_request_changes_the_picture_and_an_outdated_one_says_so()
    {
        var image = Add<ImageAsync>("portrait", new Vector2(200, 200), new Vector2(100, 100));
        using var log = new LogCapture();
        // The hold keeps this reply waiting until Release, so the older request is sure to finish
        // after the newer one.
        var first = Server.Url("/png/ff0000/128x128?hold");
        var second = Server.Url("/png/0000ff/128x128");

        image.LoadImageAsync(first);
        image.LoadImageAsync(second);
        Assert.True(TickUntil(() => image.Sprite != null));
        Assert.Equal([0, 0, 255], Colour(image));
        // Only a 100 x 100 part of the 128 x 128 picture is shown, starting at its origin.
        Assert.Equal(new Vector4(0, 0, 100, 100), image.Sprite!.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), image.Sprite.Pivot);

        Server.Release();
        // The picture must not change here, so the log line is the only sign that the old reply
        // has been handled.
        Assert.True(TickUntil(() => log.Has(LogLevel.Info, "LoadImageAsyncImp 失败 链接旧了:" + first)));
        Assert.Equal([0, 0, 255], Colour(image));
        Assert.True(log.Has(LogLevel.Info, "LoadImageAsyncImp 成功:" + second));
    }

    [Theory]
    [InlineData("/missing")]
    [InlineData("/text")]
    public void A_failing_request_leaves_the_previous_picture(string path)
    {
        var image = Add<ImageAsync>("portrait", new Vector2(200, 200), new Vector2(100, 100));
        using var log = new LogCapture();
        image.LoadImageAsync(Server.Url("/png/00ff00/120x110"));
        Assert.True(TickUntil(() => image.Sprite != null));
        var shown = image.Sprite;

        image.LoadImageAsync(Server.Url(path));
        // Waiting for the failure message matters: checked any earlier, the old picture would
        // still be there whatever the failure did.
        Assert.True(TickUntil(() => log.Has(LogLevel.Info, "LoadImageAsyncImp 失败...")));

        Assert.Same(shown, image.Sprite);
        Assert.Equal([0, 255, 0], Colour(image));
    }

    [Fact]
    public void A_picture_smaller_than_the_sprite_rectangle_is_shown_whole()
    {
        var image = Add<ImageAsync>("portrait", new Vector2(200, 200), new Vector2(100, 100));
        image.LoadImageAsync(Server.Url("/png/808080/40x30"));

        Assert.True(TickUntil(() => image.Sprite != null));
        // The rectangle shrinks to the picture's 40 x 30, as a larger one would reach outside the
        // texture.
        Assert.Equal(new Vector4(0, 0, 40, 30), image.Sprite!.Rect);
    }
}
