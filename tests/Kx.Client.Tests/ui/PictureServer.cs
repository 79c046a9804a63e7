/*
 * Serves solid-colour pictures over local HTTP, so that a caller can load images from a real URL
 * and decide when a reply arrives. StartAsync starts the app and then wraps it in an instance that
 * reads the chosen address. Requests with "hold" wait on a semaphore that Release feeds, and
 * DisposeAsync opens it before stopping the app.
 */
using System.Net;
using Kx.Engine.Rendering;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kx.Tests.UI;

/// <summary>
/// A Kestrel server on 127.0.0.1 and a free port serving solid-colour PNGs: "/png/RRGGBB/WxH",
/// held back until <see cref="Release"/> when the query has "hold" (the size may end in ".png");
/// "/text" and "/broken.png" are not images and anything else is 404.
/// </summary>
internal sealed class PictureServer : IAsyncDisposable
{
    private readonly WebApplication mApp;
    /// <summary>
    /// Starts with no permits, so a held request waits. One Release frees one request, and a
    /// Release made early is kept for a later one.
    /// </summary>
    private readonly SemaphoreSlim mHold = new(0);

    private PictureServer(WebApplication app)
    {
        mApp = app;
        // The real port behind port 0 is known only once the app has started, so construct this
        // after StartAsync on the app.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    public string BaseUrl { get; }

    public static async Task<PictureServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        PictureServer? server = null;
        app.MapGet("/png/{color}/{size}", async (string color, string size, HttpContext context) =>
        {
            if (context.Request.Query.ContainsKey("hold"))
            {
                // The wait's result is ignored: after 20 seconds without a permit the picture is
                // sent anyway.
                await server!.mHold.WaitAsync(TimeSpan.FromSeconds(20));
            }

            // "32x16.png" loses its last four characters and splits into 32 and 16.
            var wh = (size.EndsWith(".png", StringComparison.Ordinal) ? size[..^4] : size).Split('x');
            return Results.Bytes(Png(Convert.FromHexString(color), int.Parse(wh[0]), int.Parse(wh[1])), "image/png");
        });
        app.MapGet("/text", () => Results.Text("not a picture"));
        app.MapGet("/broken.png", () => Results.Bytes("PNG, not really"u8.ToArray(), "image/png"));
        await app.StartAsync();
        server = new PictureServer(app);
        return server;
    }

    public string Url(string path) => BaseUrl + path;

    public void Release() => mHold.Release();

    private static byte[] Png(byte[] rgb, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = rgb[0];
            rgba[i + 1] = rgb[1];
            rgba[i + 2] = rgb[2];
            rgba[i + 3] = 255;
        }

        using var stream = new MemoryStream();
        PngWriter.Write(stream, width, height, rgba);
        return stream.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        // Lets up to 100 held requests finish first, since a graceful stop waits for requests
        // still running.
        mHold.Release(100);
        await mApp.StopAsync();
        await mApp.DisposeAsync();
        mHold.Dispose();
    }
}
