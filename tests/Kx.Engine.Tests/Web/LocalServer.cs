/*
 * Runs a small HTTP server inside the test process whose endpoints each act out something a client
 * must cope with, such as a reply that never comes, a body in two halves, a body of undeclared
 * length or a download that breaks off. xUnit awaits InitializeAsync before the tests that share
 * the instance and DisposeAsync after them, so BaseUrl is usable only in between. Tests steer
 * "/big" through BigSecondHalf and read what "/ranged" was asked for from RangeRequests.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kx.Engine.Tests.Web;

/// <summary>A Kestrel server on 127.0.0.1 and a free port, with a few endpoints the web tests need.</summary>
public sealed class LocalServer : IAsyncLifetime
{
    /// <summary>
    /// Must stay even, because "/big" declares this length and sends it as two equal halves.
    /// </summary>
    public const int BIG_SIZE = 256 * 1024;

    public const int RANGED_SIZE = 200_000;

    private WebApplication? mApp;

    /// <summary>
    /// The Range header of each "/ranged" request after a key's first; a request without one adds
    /// an empty string. Handlers run on server threads, hence the concurrent collection.
    /// </summary>
    public System.Collections.Concurrent.ConcurrentBag<string> RangeRequests { get; } = [];

    /// <summary>
    /// Keys whose first "/ranged" reply has been cut. They last as long as the server, so tests
    /// that share it need keys of their own.
    /// </summary>
    private HashSet<string> CutOnce { get; } = [];

    /// <summary>The bytes every sized endpoint sends: a fixed pattern, so digests are known.</summary>
    public static byte[] Body(int count)
    {
        var bytes = new byte[count];
        for (var i = 0; i < count; i++)
        {
            // The values repeat every 251 bytes; for i = 9, 279 % 251 = 28. That period is not a
            // power of two, so a block misplaced by a usual buffer size changes the digest.
            bytes[i] = (byte)(i * 31 % 251);
        }

        return bytes;
    }

    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>Released by a test to let "/big" send its second half.</summary>
    public SemaphoreSlim BigSecondHalf { get; } = new(0);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, which is known only after StartAsync and is
        // read back from the server's addresses.
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/hello", () => "hello ✓");
        app.MapPost("/form", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            return $"{request.ContentType}|{form["name"]}|{form["text"]}";
        });
        app.MapGet("/headers", (HttpRequest request, HttpResponse response) =>
        {
            response.Headers["X-Reply"] = "pong";
            return request.Headers["X-Token"].ToString();
        });
        app.MapGet("/missing", () => Results.NotFound("no such thing"));
        app.MapGet("/slow", async (CancellationToken aborted) =>
        {
            // The delay ends only when the request is aborted, and the continuation swallows the
            // cancellation so the handler does not throw.
            await Task.Delay(Timeout.Infinite, aborted).ContinueWith(_ => { }, TaskScheduler.Default);
            return "late";
        });
        app.MapGet("/big", async (HttpResponse response) =>
        {
            response.ContentLength = BIG_SIZE;
            var half = new byte[BIG_SIZE / 2];
            Array.Fill(half, (byte)'a');
            await response.Body.WriteAsync(half);
            await response.Body.FlushAsync();
            // The wait gives up after 30 seconds and sends the rest anyway, so a failed test
            // cannot hold the request open for good.
            await BigSecondHalf.WaitAsync(TimeSpan.FromSeconds(30));
            Array.Fill(half, (byte)'b');
            await response.Body.WriteAsync(half);
        });
        app.MapGet("/sized/{count:int}", async (int count, HttpResponse response) =>
        {
            response.ContentLength = count;
            await response.Body.WriteAsync(Body(count));
        });
        // No length is declared, so the client learns the size only by counting what arrives.
        app.MapGet("/unsized/{count:int}", async (int count, HttpResponse response) =>
        {
            await response.Body.WriteAsync(Body(count));
        });

        // A file served with ranges and an entity tag; the first request of each key is cut after half.
        app.MapGet("/ranged/{key}", async (string key, HttpContext context) =>
        {
            if (CutOnce.Add(key))
            {
                // Declaring the full length but sending half lets the client tell that the body is
                // incomplete.
                context.Response.ContentLength = RANGED_SIZE;
                await context.Response.Body.WriteAsync(Body(RANGED_SIZE).AsMemory(0, RANGED_SIZE / 2));
                await context.Response.Body.FlushAsync();

                // A reset throws away what the client has not read yet: let the half arrive first.
                await Task.Delay(300);
                context.Abort();
                return;
            }

            RangeRequests.Add(context.Request.Headers.Range.ToString());
            // Keys starting with "ignore" get the whole body whatever range is asked for. The
            // others honour ranges and carry a fixed entity tag, by which a client can tell that
            // the file is unchanged.
            var file = key.StartsWith("ignore", StringComparison.Ordinal) ? Results.Bytes(Body(RANGED_SIZE)) : Results.Bytes(Body(RANGED_SIZE), entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue("\"v1\""), enableRangeProcessing: true);
            await file.ExecuteAsync(context);
        });
        await app.StartAsync();
        mApp = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // Frees "/big" requests that still wait, so that stopping the server is not held up by
        // them.
        BigSecondHalf.Release(100);
        if (mApp is not null)
        {
            await mApp.StopAsync();
            await mApp.DisposeAsync();
        }
    }
}
