/*
 * Fetches pictures from a local test server through a pooled web request and checks the texture
 * that comes out. The server is started before a case and shut down after it. The case drives the
 * request by hand, ticking the engine and calling Update until it reports done, because nothing
 * else advances it here.
 */
using Kx.AssetBundles;
using Kx.Tests.UI;

namespace Kx.Tests.Assets;

/// <summary>A picture fetched through a pooled file request, decoded off the frame that received it.</summary>
public sealed class WebPictureRequestTests : IAsyncLifetime
{
    private PictureServer? mServer;

    public async Task InitializeAsync() => mServer = await PictureServer.StartAsync();

    public async Task DisposeAsync() => await mServer!.DisposeAsync();

    [Theory]
    [InlineData("/png/ff8000/30x20.png", 30, 20)]
    [InlineData("/broken.png", 0, 0)]
    [InlineData("/png/missing.png", 0, 0)]
    public void A_fetched_picture_is_over_once_decoded_and_a_bad_one_gives_no_texture(string path, int width, int height)
    {
        using var engine = new Kx.Engine.EngineHost(Kx.Engine.EngineOptions.InTemporaryFolders());
        var url = mServer!.Url(path);
        var request = ResourceWebRequester.Get();
        request.setABFile(false);
        request.setOrignalFile(false);
        request.Init(url, url, string.Empty, true, false);
        request.Start();
        // The ten-second limit keeps a stuck request from hanging the run; the assertion after the
        // loop then fails on IsDone.
        var deadline = Environment.TickCount64 + 10_000;
        while (!request.IsDone() && Environment.TickCount64 < deadline)
        {
            engine.Tick();
            request.Update();
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone());
        if (width == 0)
        {
            Assert.Null(request.texture);
        }
        else
        {
            var texture = request.texture!;
            Assert.Equal((width, height), (texture.Width, texture.Height));
            // The path's ff8000 read back as the first pixel: red 255, green 128, blue 0, alpha
            // 255.
            Assert.Equal([255, 128, 0, 255], texture.Pixels[..4]);
        }

        request.Dispose();
    }
}
