using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Kx.Engine.Diagnostics;
using Kx.Engine.Routines;

namespace Kx.Engine.Web;

/// <summary>
/// An HTTP (or local file) request on one shared <see cref="HttpClient"/> that validates TLS
/// certificates. Create with <see cref="Get"/>, <see cref="Post(string, WebForm)"/> or
/// <see cref="GetFile"/>, configure, then <see cref="Send"/>; a routine can yield the request to
/// wait for it. The transfer runs in the background; its result (<see cref="IsDone"/>, the
/// error flags, <see cref="Bytes"/>, <see cref="Completed"/>) becomes visible on the main thread
/// at the start of the frame after it finished. <see cref="DownloadProgress"/> and
/// <see cref="DownloadedBytes"/> are live. A plain absolute path or a "file://" address reads a
/// local file the same way. Without a running engine results are published from the transfer's
/// own thread.
/// </summary>
public sealed class WebRequest : RoutineOperation, IDisposable
{
    private const int BUFFER_SIZE = 64 * 1024;

    private static readonly HttpClient sClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static readonly Dictionary<string, string> EmptyHeaders = [];

    private readonly List<KeyValuePair<string, string>> mHeaders = [];
    private readonly HttpContent? mContent;
    private readonly string? mFilePath;
    private readonly ManualResetEventSlim mFinishedSignal = new(false);
    private readonly Dictionary<string, string> mResponseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? mCancel;
    private long mReceived;
    private Timer? mStallWatch;
    private long mStallSeenBytes = -1;
    private int mStallQuietSeconds;
    private volatile bool mStalled;
    private long mExpected = -1;
    private volatile bool mFinishedInternally;
    private int mPublished;
    private bool mSent;
    private bool mAborted;
    private EngineHost? mEngine;
    private long mCode;
    private byte[] mBytes = [];
    private string? mError;
    private bool mHttpError;
    private bool mNetworkError;
    private string? mText;
    private bool mDone;

    private WebRequest(string url, string method, HttpContent? content, string? filePath)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        mContent = content;
        mFilePath = filePath;
    }

    public event Action<WebRequest>? Completed;

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds before the request gives up with a network error; 0 waits without limit.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// Seconds without a single received byte after which the transfer fails as stalled (0 = never).
    /// Unlike <see cref="Timeout"/> it never cuts a slow transfer that keeps moving.
    /// </summary>
    public int StallTimeout { get; set; }

    public override bool IsDone => mDone;

    public override float Progress => DownloadProgress;

    /// <summary>0 to 1; 0 while the size is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (mDone)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref mExpected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref mReceived) / expected, 0f, 1f) : 0f;
        }
    }

    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref mReceived);

    public long ResponseCode => mDone ? mCode : 0;

    /// <summary>The server answered with a status outside 200-299.</summary>
    public bool IsHttpError => mDone && mHttpError;

    /// <summary>No answer: refused, unreachable, timed out, aborted, or a local file that cannot be read.</summary>
    public bool IsNetworkError => mDone && mNetworkError;

    /// <summary>Null unless an HTTP or network error happened.</summary>
    public string? Error => mDone ? mError : null;

    /// <summary>The body received (empty for file downloads and before done).</summary>
    public byte[] Bytes => mDone ? mBytes : [];

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => mText ??= mDone ? DecodeText(mBytes) : string.Empty;

    /// <summary>Response headers once done (empty before).</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => mDone ? mResponseHeaders : EmptyHeaders;

    internal bool HasFinishedInternally => mFinishedInternally;

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    /// <summary>A form POST, form-url-encoded.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(url, "POST", new FormUrlEncodedContent(form.Fields), null);
    }

    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(url, "POST", new FormUrlEncodedContent(fields), null);

    /// <summary>A POST of a raw text body with the given content type.</summary>
    public static WebRequest Post(string url, string body, string contentType)
    {
        var content = new StringContent(body ?? string.Empty, Encoding.UTF8);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return new WebRequest(url, "POST", content, null);
    }

    /// <summary>A GET whose body goes to <paramref name="filePath"/>; the file is replaced only when the whole body arrived with a success status.</summary>
    public static WebRequest GetFile(string url, string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        return new WebRequest(url, "GET", null, filePath);
    }

    /// <summary>Fetches on the calling thread and returns once done (the existence checks use it).</summary>
    public static WebFetchResult Fetch(string url, int timeoutSeconds = 10)
    {
        using var request = Get(url);
        request.Timeout = timeoutSeconds;
        request.Send();
        request.WaitForCompletion();
        return new WebFetchResult(request.ResponseCode, request.Bytes, request.Error, request.IsHttpError, request.IsNetworkError);
    }

    /// <summary>Sets a request header; names or values with line breaks are refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        value ??= string.Empty;
        if (name.Length == 0 || name.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            Log.Error($"Web request header \"{name}\" refused: names and values cannot contain line breaks.");
            return;
        }

        mHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        mHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    public string? GetResponseHeader(string name) => mDone && mResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the transfer; returns this request so a routine can yield it at once.</summary>
    public WebRequest Send()
    {
        if (mSent)
        {
            return this;
        }

        mSent = true;
        mCancel = new CancellationTokenSource();
        if (Timeout > 0)
        {
            mCancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }

        mEngine = EngineHost.CurrentOrNull;
        mEngine?.Web.Track(this);
        var token = mCancel.Token;
        if (StallTimeout > 0)
        {
            mStallWatch = new Timer(CheckStall, null, 1000, 1000);
        }

        _ = Task.Run(() => RunAsync(token), CancellationToken.None);
        return this;
    }

    /// <summary>Ends the transfer with a network error "Request aborted".</summary>
    public void Abort()
    {
        if (!mSent || mFinishedInternally)
        {
            return;
        }

        mAborted = true;
        try
        {
            mCancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Finished meanwhile.
        }
    }

    /// <summary>Blocks until the transfer has finished and makes its result visible now; false when <paramref name="timeout"/> ran out first.</summary>
    public bool WaitForCompletion(TimeSpan? timeout = null)
    {
        if (!mSent)
        {
            return false;
        }

        if (!mFinishedSignal.Wait(timeout ?? System.Threading.Timeout.InfiniteTimeSpan))
        {
            return false;
        }

        Publish();
        return true;
    }

    public void Dispose()
    {
        Abort();
        mContent?.Dispose();
        Completed = null;
    }

    private void CheckStall(object? state)
    {
        // Headers count as activity: a status code arrives before the first body byte.
        var seen = Interlocked.Read(ref mReceived) + (mCode != 0 ? 1 : 0);
        if (seen != mStallSeenBytes)
        {
            mStallSeenBytes = seen;
            mStallQuietSeconds = 0;
            return;
        }

        if (++mStallQuietSeconds < StallTimeout || mFinishedInternally)
        {
            return;
        }

        mStalled = true;
        try
        {
            mCancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Finished meanwhile.
        }
    }

    /// <summary>Makes the background result visible; runs once.</summary>
    internal void Publish()
    {
        if (Interlocked.Exchange(ref mPublished, 1) != 0)
        {
            return;
        }

        mDone = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e);
        }
    }

    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            if (TryGetLocalPath(Url, out var localPath))
            {
                await ReadLocalAsync(localPath, token).ConfigureAwait(false);
            }
            else
            {
                await SendHttpAsync(token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            Fail(mAborted ? "Request aborted" : mStalled ? $"Request stalled: nothing received for {StallTimeout} s" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Fail(DescribeNetworkError(e));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Anything else (a malformed address, a full disk) still ends the request with an error the caller can read.
            Fail(e.Message);
        }
        finally
        {
            mFinishedInternally = true;
            mStallWatch?.Dispose();
            mFinishedSignal.Set();
            mCancel?.Dispose();
            if (mEngine is null)
            {
                Publish();
            }
        }
    }

    private async Task SendHttpAsync(CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), Url) { Content = mContent };
        foreach (var (name, value) in mHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content is not null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using var response = await sClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        mCode = (long)response.StatusCode;
        foreach (var header in response.Headers)
        {
            mResponseHeaders[header.Key] = string.Join(", ", header.Value);
        }

        foreach (var header in response.Content.Headers)
        {
            mResponseHeaders[header.Key] = string.Join(", ", header.Value);
        }

        var success = response.IsSuccessStatusCode;
        Interlocked.Exchange(ref mExpected, response.Content.Headers.ContentLength ?? -1);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await ReceiveAsync(body, success, token).ConfigureAwait(false);
        if (!success)
        {
            mHttpError = true;
            mError = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}";
        }
    }

    private async Task ReadLocalAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            Fail($"Cannot open file: \"{path}\" was not found");
            return;
        }

        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BUFFER_SIZE, true);
        Interlocked.Exchange(ref mExpected, stream.Length);
        mCode = 200;
        await ReceiveAsync(stream, true, token).ConfigureAwait(false);
    }

    /// <summary>Copies the body into memory or, for file downloads, into a temporary file moved into place on success.</summary>
    private async Task ReceiveAsync(Stream body, bool success, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(BUFFER_SIZE);
        var toFile = mFilePath is not null && success;
        var partial = toFile ? mFilePath + ".download" : null;
        try
        {
            Stream sink;
            if (toFile)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(mFilePath!))!);
                sink = new FileStream(partial!, FileMode.Create, FileAccess.Write, FileShare.None, BUFFER_SIZE, true);
            }
            else
            {
                var expected = Interlocked.Read(ref mExpected);
                sink = new MemoryStream(expected is > 0 and < int.MaxValue ? (int)expected : 0);
            }

            await using (sink.ConfigureAwait(false))
            {
                int read;
                while ((read = await body.ReadAsync(buffer.AsMemory(0, BUFFER_SIZE), token).ConfigureAwait(false)) > 0)
                {
                    await sink.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                    Interlocked.Add(ref mReceived, read);
                }

                if (sink is MemoryStream memory)
                {
                    mBytes = memory.ToArray();
                }
            }

            if (toFile)
            {
                File.Move(partial!, mFilePath!, true);
                partial = null;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (partial is not null)
            {
                TryDelete(partial);
            }
        }
    }

    private void Fail(string error)
    {
        mNetworkError = true;
        mHttpError = false;
        mError = error;
        mBytes = [];
    }

    private static string DescribeNetworkError(HttpRequestException e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException socket)
            {
                return socket.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable => "Cannot connect to destination host",
                    SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => "Cannot resolve destination host",
                    _ => socket.Message,
                };
            }
        }

        return e.Message;
    }

    private static bool TryGetLocalPath(string url, out string path)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.LocalPath : url[7..];
            return true;
        }

        if (Path.IsPathRooted(url) && !url.Contains("://", StringComparison.Ordinal))
        {
            path = url;
            return true;
        }

        path = string.Empty;
        return false;
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the partial download \"{path}\": {e.Message}");
        }
    }
}
