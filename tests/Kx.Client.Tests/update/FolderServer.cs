/*
 * Serves one folder over loopback HTTP so that tests can fetch content lists and bundles from a
 * real address. StartAsync builds and starts the app, reads the port it was given and returns the
 * server with its BaseUrl; disposing it stops the app.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kx.Client.Tests.Update;

/// <summary>A Kestrel server on 127.0.0.1 and a free port that serves the files of one folder.</summary>
internal sealed class FolderServer : IAsyncDisposable
{
    private readonly WebApplication mApp;

    private FolderServer(WebApplication app, string baseUrl)
    {
        mApp = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<FolderServer> StartAsync(string folder)
    {
        // The trailing separator matters for the prefix test below: without it, root "/a/out"
        // would also match "/a/out2/file".
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync.
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/{**path}", (string path) =>
        {
            // Resolves ".." segments before the prefix is compared; a path outside the root gets
            // the same 404 as a missing file.
            var file = Path.GetFullPath(Path.Combine(root, path));
            return file.StartsWith(root, StringComparison.Ordinal) && File.Exists(file)
                ? Results.Bytes(File.ReadAllBytes(file), "application/octet-stream")
                : Results.NotFound();
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new FolderServer(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await mApp.StopAsync();
        await mApp.DisposeAsync();
    }
}
