/*
 * Answers a game client's HTTP requests from a local folder and can misbehave on demand.
 * StartAsync builds the web app, starts it and then the optional game server; DisposeAsync takes
 * them down. HandleAsync receives the requests: the faults path is served first, then the general
 * faults are applied, and the rest goes to the notices, the version answer or a file. Handlers
 * read the shared Faults object as they run, so a change posted to the faults path also reaches
 * requests already waiting. Counters let a caller check what was requested and sent.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Kx.Tools.Serve;

/// <summary>
/// The local development server: the version service, the notices and the content-server folder
/// as static files over HTTP, and optionally the game server over TCP, on the loopback interface
/// only, with switchable faults for tests.
/// </summary>
public sealed class DevServer : IAsyncDisposable
{
    public const string VERSION_PATH = "/api/v1/center/getVersion";
    /// <summary>
    /// A GET here shows the current faults and a POST changes them.
    /// </summary>
    public const string FAULTS_PATH = "/_kx/faults";
    public const string NOTICES_PATH = "/api/v1/notices";

    /// <summary>
    /// How long a cut connection stays open after its last bytes were flushed, so that the client
    /// can read them before the reset.
    /// </summary>
    private const int DROP_DRAIN_MILLISECONDS = 1000;

    private readonly WebApplication mApp;
    private readonly VersionCatalog mVersions;
    private readonly NoticeBoard mNotices;
    private readonly string mServerFolder;
    private readonly TextWriter mLog;
    /// <summary>
    /// Requests run concurrently, so the counters are changed through Interlocked and read through
    /// their properties.
    /// </summary>
    private int mVersionRequests;
    private int mFileRequests;
    private long mFileBytesSent;
    /// <summary>
    /// Keyed by bare file name, case-sensitive: files with the same name in different folders share
    /// one count.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> mBytesSentByFile = new(StringComparer.Ordinal);

    private DevServer(WebApplication app, string serverFolder, TextWriter log)
    {
        mApp = app;
        mServerFolder = serverFolder;
        mVersions = new VersionCatalog(serverFolder);
        mNotices = new NoticeBoard(serverFolder);
        mLog = log;
    }

    /// <summary>
    /// The game server is given this same object, so one change steers both servers.
    /// </summary>
    public ServerFaults Faults { get; } = new();

    /// <summary>The addresses the server listens on, such as "http://127.0.0.1:17101".</summary>
    public IReadOnlyList<string> Addresses { get; private set; } = [];

    public int VersionRequests => Volatile.Read(ref mVersionRequests);

    public int FileRequests => Volatile.Read(ref mFileRequests);

    /// <summary>Body bytes of content files sent so far (a dropped answer counts what went out).</summary>
    public long FileBytesSent => Interlocked.Read(ref mFileBytesSent);

    /// <summary>Body bytes sent so far of the content files with this name.</summary>
    public long BytesSentOf(string fileName) => mBytesSentByFile.GetValueOrDefault(fileName);

    /// <summary>The game server, when one was asked for.</summary>
    public Game.GameServer? Game { get; private set; }

    /// <summary>
    /// Starts listening on 127.0.0.1 at each port (0 picks a free one), and the game server at
    /// <paramref name="gamePort"/> when given.
    /// </summary>
    public static async Task<DevServer> StartAsync(string serverFolder, IReadOnlyList<int> ports, TextWriter? log = null, int? gamePort = null)
    {
        ArgumentNullException.ThrowIfNull(ports);
        // Checked before anything is built, so a refused call leaves nothing to dispose.
        if (ports.Count == 0)
        {
            throw new ArgumentException("at least one port is needed", nameof(ports));
        }

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            foreach (var port in ports)
            {
                kestrel.Listen(IPAddress.Loopback, port);
            }

            kestrel.AddServerHeader = false;
        });
        builder.WebHost.UseSetting(WebHostDefaults.SuppressStatusMessagesKey, "true");
        var app = builder.Build();
        // The handler is a method of the server, and the server needs the built app, so the order
        // is build, construct, register the handler, start. The folder is made absolute here
        // because ResolveFile compares full paths against it.
        var server = new DevServer(app, Path.GetFullPath(serverFolder), log ?? TextWriter.Null);
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        // Read only after the start: a port given as 0 has its real number only once the socket is
        // bound.
        server.Addresses = [.. app.Urls];
        if (gamePort is { } port)
        {
            try
            {
                server.Game = Serve.Game.GameServer.Start(port, server.Faults, server.mLog);
            }
            catch (IOException)
            {
                // The web app is already listening at this point, so it is shut down before the
                // error goes on to the caller, who gets no server to dispose.
                await server.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }

        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // The game server exists only when a port was given for it, and it stops before the web
        // app.
        if (Game is not null)
        {
            await Game.DisposeAsync().ConfigureAwait(false);
        }

        await mApp.StopAsync().ConfigureAwait(false);
        await mApp.DisposeAsync().ConfigureAwait(false);
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // Served ahead of the delay, drop and stall checks, so that a test can still lift those
        // faults while they hold up everything else.
        if (path == FAULTS_PATH)
        {
            await HandleFaultsAsync(context).ConfigureAwait(false);
            return;
        }

        if (Faults.DelayMilliseconds > 0)
        {
            // The wait ends early when the client goes away.
            await Task.Delay(Faults.DelayMilliseconds, context.RequestAborted).ConfigureAwait(false);
        }

        if (Faults.DropConnections)
        {
            mLog.WriteLine($"drop {path}");
            // The connection is closed without any response, not even a status line.
            context.Abort();
            return;
        }

        // The fault is passed as a function because it must be read again on each poll; a plain
        // value would never change and the request would hang.
        if (!await StallWhile(() => Faults.Stall, context, path).ConfigureAwait(false))
        {
            return;
        }

        if (path == NOTICES_PATH)
        {
            // The answer text is sent in both cases; on failure it also goes to the log and the
            // status is 500.
            var answer = mNotices.Answer(out var ok);
            mLog.WriteLine(ok ? "notices" : "notices: " + answer);
            context.Response.StatusCode = ok ? StatusCodes.Status200OK : StatusCodes.Status500InternalServerError;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(answer).ConfigureAwait(false);
            return;
        }

        if (path == VERSION_PATH)
        {
            await HandleVersionAsync(context).ConfigureAwait(false);
            return;
        }

        // Any path not matched above is taken as a file of the server folder.
        await HandleFileAsync(context, path).ConfigureAwait(false);
    }

    private async Task HandleVersionAsync(HttpContext context)
    {
        // Counted before the faults, so requests that are made to fail are included.
        Interlocked.Increment(ref mVersionRequests);
        var flag = context.Request.Query["centerFlag"].ToString();
        mLog.WriteLine($"version centerFlag={flag} os={context.Request.Query["os"]} version={context.Request.Query["version"]}");
        // A positive value is the number of requests still to fail: 2 fails two requests and then
        // reaches 0, where answers are normal again. A negative value is not counted down and
        // fails requests until it is changed.
        if (Faults.FailVersionRequests != 0)
        {
            if (Faults.FailVersionRequests > 0)
            {
                Faults.FailVersionRequests--;
            }

            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            await context.Response.WriteAsync("fault: version service failing").ConfigureAwait(false);
            return;
        }

        // Sent exactly as given with status 200, so a test can supply a body that is not valid
        // JSON or lacks fields.
        if (Faults.VersionBody is { } raw)
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(raw).ConfigureAwait(false);
            return;
        }

        var versions = mVersions.Find(flag, out var reason);
        object answer;
        // Errors of the service itself travel as code 1 in a body with status 200, unlike the
        // failing fault above, which answers 500. A reason from the catalog takes precedence over
        // the fault's own text.
        if (versions is null || Faults.VersionCodeError)
        {
            answer = new Dictionary<string, object> { ["code"] = 1, ["msg"] = versions is null ? reason : "fault: code error" };
        }
        else
        {
            var data = new Dictionary<string, object> { ["gameVersion"] = versions.GameVersion };
            if (!Faults.VersionWithoutStarter)
            {
                data["starterVersion"] = versions.StarterVersion;
            }

            var body = new Dictionary<string, object> { ["code"] = 0, ["msg"] = "ok", ["data"] = data };
            // The field stands beside data, not inside it, and is left out altogether when the
            // value is null.
            if (versions.IsExamine is { } examine)
            {
                body["isExamine"] = examine;
            }

            answer = body;
        }

        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonSerializer.Serialize(answer)).ConfigureAwait(false);
    }

    /// <summary>
    /// Holds the request, sending nothing, while the fault is set; false when the client gave up
    /// meanwhile (nothing more is to be sent).
    /// </summary>
    private async Task<bool> StallWhile(Func<bool> stalled, HttpContext context, string path)
    {
        if (!stalled())
        {
            return true;
        }

        mLog.WriteLine($"stall {path}");
        // Polls every 50 ms until the fault is lifted or the client leaves. The delay takes no
        // token, so a departing client ends the loop through its condition and yields false, not
        // an exception.
        while (stalled() && !context.RequestAborted.IsCancellationRequested)
        {
            await Task.Delay(50, CancellationToken.None).ConfigureAwait(false);
        }

        return !context.RequestAborted.IsCancellationRequested;
    }

    private async Task HandleFileAsync(HttpContext context, string path)
    {
        Interlocked.Increment(ref mFileRequests);
        // Null covers both a refused path and a missing file; the client gets 404 either way.
        var file = ResolveFile(path);
        if (file is null)
        {
            mLog.WriteLine($"404 {path}");
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var name = Path.GetFileName(file);
        // The file faults go by name, so they can only be checked once the path is resolved; a
        // missing file is answered 404 at once even when its name is listed.
        if (!await StallWhile(() => ServerFaults.Names(Faults.StallFiles, name), context, path).ConfigureAwait(false))
        {
            return;
        }

        if (Faults.FailFiles)
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }

        // The whole file is read into a fresh array, so the faults below change only this answer
        // and never the file on disk.
        var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
        if (ServerFaults.Names(Faults.TruncateFiles, name))
        {
            // Keeps the first half, rounded down: 1001 bytes become 500. Everything below,
            // including the tag and the announced length, works with the shortened array, so the
            // client sees a complete answer that is too short.
            bytes = bytes[..(bytes.Length / 2)];
        }

        if (ServerFaults.Names(Faults.CorruptFiles, name) && bytes.Length > 0)
        {
            // XOR with a non-zero value is sure to change the byte, while the length stays the
            // same; only a check of the content can notice it. An empty file has no byte to
            // change.
            bytes[bytes.Length / 2] ^= 0x5A;
        }

        // Ranges as HTTP has them (one "bytes=from-[to]" range), guarded by the file's entity tag.
        var tag = "\"" + bytes.Length.ToString(CultureInfo.InvariantCulture) + "-" + File.GetLastWriteTimeUtc(file).Ticks.ToString(CultureInfo.InvariantCulture) + "\"";
        // Built from the length being served and the last write time, so rewriting the file
        // normally changes the tag and a client can tell that its partial download is stale.
        context.Response.Headers.ETag = tag;
        context.Response.Headers.AcceptRanges = "bytes";
        // Both ends are inclusive. An empty file gives 0 to -1, which makes a length of 0 below.
        var (from, to) = (0L, bytes.Length - 1L);
        var partial = false;
        var range = context.Request.Headers.Range.ToString();
        var ifRange = context.Request.Headers.IfRange.ToString();
        // With an If-Range tag that no longer matches, the range is ignored and the whole file
        // goes out as 200, so that a client does not join halves of two versions.
        if (range.Length > 0 && (ifRange.Length == 0 || ifRange == tag))
        {
            if (!TryParseRange(range, bytes.Length, out from, out to))
            {
                mLog.WriteLine($"416 {path} {range}");
                context.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                // A 416 answer names the full size, from which the client can correct its range.
                context.Response.Headers.ContentRange = "bytes */" + bytes.Length.ToString(CultureInfo.InvariantCulture);
                return;
            }

            partial = true;
            context.Response.StatusCode = StatusCodes.Status206PartialContent;
            context.Response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {from}-{to}/{bytes.Length}");
        }

        var length = (int)(to - from + 1);
        mLog.WriteLine(partial ? $"206 {path} bytes {from}-{to}" : $"200 {path} {bytes.Length.ToString(CultureInfo.InvariantCulture)} bytes");
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = length;
        // The cut is at a byte of the file: a range starting past it is answered whole.
        var send = length;
        var cutAt = Faults.DropAfterBytes;
        // The cut counts from the start of the file, not of the range. With a cut at 600 in a
        // 1000-byte file, a request from byte 200 gets 400 of its announced 800 bytes, while one
        // from byte 700 gets all its 300. Content-Length keeps the full length, which is how the
        // client can tell that the body was cut.
        var drop = ServerFaults.Names(Faults.DropFiles, name) && cutAt >= from && cutAt < from + length;
        if (drop)
        {
            send = (int)(cutAt - from);
        }

        await context.Response.Body.WriteAsync(bytes.AsMemory((int)from, send), context.RequestAborted).ConfigureAwait(false);
        // Added only after the write succeeded, and with the bytes handed over, not the announced
        // length.
        Interlocked.Add(ref mFileBytesSent, send);
        mBytesSentByFile.AddOrUpdate(name, send, (_, sent) => sent + send);
        if (drop)
        {
            // One cut per arming: the next request for the file is answered in full.
            Faults.DropFiles = new HashSet<string>(Faults.DropFiles.Where(n => n != name), StringComparer.Ordinal);
            // Pushes the bytes out to the client before the connection is held or closed.
            await context.Response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            if (Faults.HoldAtDrop)
            {
                // Keeps the connection open but silent until the fault is lifted or the client
                // leaves; the abort below follows in both cases.
                await StallWhile(() => Faults.HoldAtDrop, context, path).ConfigureAwait(false);
            }
            else
            {
                // A reset throws away what the client has not read yet: let the bytes sent arrive first.
                await Task.Delay(DROP_DRAIN_MILLISECONDS, CancellationToken.None).ConfigureAwait(false);
            }

            mLog.WriteLine($"drop {path} after {send.ToString(CultureInfo.InvariantCulture)} bytes");
            context.Abort();
        }
    }

    /// <summary>
    /// Accepts one range with a start. For a size of 100, "bytes=40-" gives 40 to 99, "bytes=40-50"
    /// gives 40 to 50, and "bytes=40-500" is clamped to 99. A suffix range such as "bytes=-5", a
    /// list of ranges, a start at or past the size, or an end before the start gives false, which
    /// the caller answers with 416; an empty file therefore refuses any range.
    /// </summary>
    private static bool TryParseRange(string header, long size, out long from, out long to)
    {
        (from, to) = (0, size - 1);
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',', StringComparison.Ordinal))
        {
            return false;
        }

        var parts = header[6..].Split('-');
        if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from) || from >= size)
        {
            return false;
        }

        if (parts[1].Length > 0)
        {
            if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out to) || to < from)
            {
                return false;
            }

            to = Math.Min(to, size - 1);
        }

        return true;
    }

    /// <summary>Maps a request path into the server folder; nothing outside it is ever served.</summary>
    private string? ResolveFile(string requestPath)
    {
        // Unescaped before the segments are checked, so that an escaped ".." is recognised as one.
        var relative = Uri.UnescapeDataString(requestPath).TrimStart('/');
        if (relative.Length == 0)
        {
            return null;
        }

        foreach (var part in relative.Split('/'))
        {
            // An empty segment also refuses paths with a double or trailing slash, such as "a//b"
            // or "a/".
            if (part.Length == 0 || part == "." || part == ".." || part.Contains('\\', StringComparison.Ordinal) || part.Contains(':', StringComparison.Ordinal))
            {
                return null;
            }
        }

        var full = Path.GetFullPath(Path.Combine(mServerFolder, relative));
        // The separator at the end matters: without it a sibling folder such as "content2" would
        // pass as lying inside "content".
        var root = mServerFolder.EndsWith(Path.DirectorySeparatorChar) ? mServerFolder : mServerFolder + Path.DirectorySeparatorChar;
        // A folder is no file, so it gives null as well.
        return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    private async Task HandleFaultsAsync(HttpContext context)
    {
        if (HttpMethods.IsPost(context.Request.Method))
        {
            try
            {
                // A body of JSON null counts as no changes.
                var changes = await JsonSerializer.DeserializeAsync<Dictionary<string, JsonElement>>(context.Request.Body).ConfigureAwait(false) ?? [];
                ApplyFaults(changes);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync("bad fault change: " + e.Message).ConfigureAwait(false);
                return;
            }
        }

        context.Response.ContentType = "application/json";
        // A POST ends here too, so its answer shows the state after the changes.
        await context.Response.WriteAsync(JsonSerializer.Serialize(Faults)).ConfigureAwait(false);
    }

    /// <summary>
    /// Sets only the faults named in the request and leaves the others as they are. A value of the
    /// wrong JSON type or an unknown name throws, which the caller turns into 400; changes made
    /// before that point stay in force.
    /// </summary>
    private void ApplyFaults(Dictionary<string, JsonElement> changes)
    {
        foreach (var (name, value) in changes)
        {
            // JSON writers differ in the case of the first letter; the names are otherwise exact.
            var key = name.Length > 0 ? char.ToUpperInvariant(name[0]) + name[1..] : name;
            switch (key)
            {
                // Only true clears; false does nothing.
                case "Clear": if (value.GetBoolean()) { Faults.Clear(); } break;
                case nameof(ServerFaults.FailVersionRequests): Faults.FailVersionRequests = value.GetInt32(); break;
                case nameof(ServerFaults.VersionCodeError): Faults.VersionCodeError = value.GetBoolean(); break;
                case nameof(ServerFaults.VersionWithoutStarter): Faults.VersionWithoutStarter = value.GetBoolean(); break;
                case nameof(ServerFaults.VersionBody): Faults.VersionBody = value.ValueKind == JsonValueKind.Null ? null : value.GetString(); break;
                case nameof(ServerFaults.FailFiles): Faults.FailFiles = value.GetBoolean(); break;
                case nameof(ServerFaults.DropConnections): Faults.DropConnections = value.GetBoolean(); break;
                case nameof(ServerFaults.DropGameConnections): Faults.DropGameConnections = value.GetBoolean(); break;
                case nameof(ServerFaults.DropGameAfterChat): Faults.DropGameAfterChat = value.GetBoolean(); break;
                case nameof(ServerFaults.Stall): Faults.Stall = value.GetBoolean(); break;
                case nameof(ServerFaults.DelayMilliseconds): Faults.DelayMilliseconds = value.GetInt32(); break;
                case nameof(ServerFaults.CorruptFiles): Faults.CorruptFiles = Names(value); break;
                case nameof(ServerFaults.TruncateFiles): Faults.TruncateFiles = Names(value); break;
                case nameof(ServerFaults.DropFiles): Faults.DropFiles = Names(value); break;
                case nameof(ServerFaults.DropAfterBytes): Faults.DropAfterBytes = value.GetInt64(); break;
                case nameof(ServerFaults.HoldAtDrop): Faults.HoldAtDrop = value.GetBoolean(); break;
                default: throw new FormatException("unknown fault \"" + key + "\"");
            }
        }
    }

    /// <summary>
    /// Makes a new set that replaces the previous one, so an empty array switches the fault off. A
    /// value that is not an array throws InvalidOperationException.
    /// </summary>
    private static HashSet<string> Names(JsonElement value) =>
        new(value.EnumerateArray().Select(v => v.GetString() ?? string.Empty), StringComparer.Ordinal);
}
