/*
 * Gives client tests a real HTTP endpoint inside the test process. InitializeAsync starts it and
 * fills in BaseUrl, which is empty until then. The handler records each request before it waits or
 * answers, so a test can see a request on "/hold" or "/slow" while its reply is still pending.
 * Marks added by tests go into the same list as the arrivals, which shows what happened before
 * what.
 */
using System.Net;
using Kx.Lua;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kx.Tests.Net;

/// <summary>
/// A Kestrel server on 127.0.0.1 and a free port that records every request as it arrives:
/// method, path with the raw query, content type, body and the "X-Token" header.
/// </summary>
public sealed class HttpTestServer : IAsyncLifetime
{
    /// <summary>
    /// Also serves as the lock for both records, since requests are handled on other threads than
    /// the test's.
    /// </summary>
    private readonly List<string> mTimeline = [];
    private WebApplication? mApp;

    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>Released by a test to let "/hold" answer.</summary>
    public SemaphoreSlim Hold { get; } = new(0);

    /// <summary>Arrivals ("GET /echo?x=1&amp;") and marks that tests add, in order.</summary>
    public List<string> Timeline
    {
        get
        {
            lock (mTimeline)
            {
                // Returns a copy, so a test can go through it while requests arrive; later entries
                // need a new read.
                return [.. mTimeline];
            }
        }
    }

    public List<(string Target, string ContentType, string Body, string Token)> Requests { get; } = [];

    [LuaCallable]
    public void Mark(string what)
    {
        lock (mTimeline)
        {
            mTimeline.Add(what);
        }
    }

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, which is known only once the server has
        // started.
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(async context =>
        {
            var request = context.Request;
            using var reader = new StreamReader(request.Body);
            // The body is read to its end first, so a request counts as arrived when it is
            // complete.
            var body = await reader.ReadToEndAsync();
            var target = request.Path + request.QueryString.Value;
            // One lock covers both additions, which keeps the two lists in the same order of
            // arrival.
            lock (mTimeline)
            {
                mTimeline.Add(request.Method + " " + target);
                Requests.Add((target, request.ContentType ?? string.Empty, body, request.Headers["X-Token"].ToString()));
            }

            if (request.Path == "/hold")
            {
                // The result of the wait is ignored: after 30 seconds the reply goes out even if
                // no test released it.
                await Hold.WaitAsync(TimeSpan.FromSeconds(30));
            }
            else if (request.Path == "/slow")
            {
                // Longer than a one-second time-out allows.
                await Task.Delay(TimeSpan.FromMilliseconds(1500));
            }

            context.Response.Headers["X-Reply"] = "pong";
            await context.Response.WriteAsync("answer " + target);
        });
        await app.StartAsync();
        mApp = app;
        BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // Lets up to 100 handlers still waiting on "/hold" finish, so that stopping the server is
        // not held up by them.
        Hold.Release(100);
        if (mApp is not null)
        {
            await mApp.StopAsync();
            await mApp.DisposeAsync();
        }
    }
}
