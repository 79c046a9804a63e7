using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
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
    private readonly TaskCompletionSource mCompletion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long mResumedFrom;
    private string? mReceivedMd5;
    private bool mWriteFailed;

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

    /// <summary>
    /// The most body bytes accepted (0 = no limit). A larger announced length fails at once; a
    /// body that runs past it is cut there and the request fails; nothing of it is kept.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>
    /// File downloads: the MD5 digest (lower-case hex) the whole file must have. The body is hashed
    /// as it is written, and a file with another digest never replaces the target.
    /// </summary>
    public string? ExpectedMd5 { get; set; }

    /// <summary>
    /// File downloads: a failed transfer keeps what it wrote in the part file beside the target,
    /// and the next request for that target asks only for the rest (an HTTP range, guarded by the
    /// server's validator); a server that answers with the whole file starts it over.
    /// </summary>
    public bool ResumeFromPartFile { get; set; }

    /// <summary>The part file a file download writes before it is moved into place.</summary>
    public string? PartFilePath => mFilePath is null ? null : PartPathOf(mFilePath);

    /// <summary>The byte the transfer continued from when it resumed a part file (0: the whole body).</summary>
    public long ResumedFrom => mDone ? mResumedFrom : 0;

    /// <summary>The digest a file download found when it differed from <see cref="ExpectedMd5"/>; null otherwise.</summary>
    public string? ReceivedMd5 => mDone ? mReceivedMd5 : null;

    /// <summary>The transfer failed because the file could not be written (a full disk, say), not because of the network.</summary>
    public bool WriteFailed => mDone && mWriteFailed;

    /// <summary>
    /// Finishes on the transfer's own thread as soon as it has ended, before the result is published
    /// to the main thread; a background consumer awaits it and then calls <see cref="WaitForCompletion"/>.
    /// </summary>
    public Task Completion => mCompletion.Task;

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
            mCompletion.TrySetResult();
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

        var resumeAt = PrepareResume(message);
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
        var length = response.Content.Headers.ContentLength;

        // Only a partial answer starting where the part file ends continues it; anything else starts over.
        var offset = response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange is { From: { } from } && from == resumeAt ? resumeAt : 0;
        if (response.StatusCode == HttpStatusCode.PartialContent && offset == 0)
        {
            DiscardPart();
            Fail("Range answer does not continue the part file");
            return;
        }

        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && resumeAt > 0)
        {
            DiscardPart();
            Fail("Range not satisfiable: the part file is dropped");
            return;
        }

        Interlocked.Exchange(ref mExpected, length is { } known ? known + offset : -1);
        if (MaxBodyBytes > 0 && length + offset > MaxBodyBytes)
        {
            DiscardPart();
            Fail($"Response body of {length + offset} bytes is over the limit of {MaxBodyBytes}");
            return;
        }

        if (success && mFilePath is not null && ResumeFromPartFile)
        {
            SaveValidator(response);
        }

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await ReceiveAsync(body, success, offset, token).ConfigureAwait(false);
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
        if (MaxBodyBytes > 0 && stream.Length > MaxBodyBytes)
        {
            Fail($"File of {stream.Length} bytes is over the limit of {MaxBodyBytes}");
            return;
        }

        await ReceiveAsync(stream, true, 0, token).ConfigureAwait(false);
    }

    /// <summary>
    /// Copies the body into memory or, for file downloads, into the part file (after the
    /// <paramref name="offset"/> bytes already there), hashing it on the way; the part file is
    /// moved into place only when the whole body arrived with a success status and the digest.
    /// </summary>
    private async Task ReceiveAsync(Stream body, bool success, long offset, CancellationToken token)
    {
        if (mFilePath is null || !success)
        {
            await ReceiveToMemoryAsync(body, token).ConfigureAwait(false);
            return;
        }

        var part = PartPathOf(mFilePath);
        var keepPart = false;
        var buffer = ArrayPool<byte>.Shared.Rent(BUFFER_SIZE);
        using var hash = ExpectedMd5 is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        try
        {
            FileStream sink;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(mFilePath))!);
                // Unbuffered: the body arrives in buffer-sized pieces already, and a part file then holds all that was received.
                sink = new FileStream(part, offset > 0 ? FileMode.Open : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 0, true);
            }
            catch (IOException e) when (IsSharingViolation(e))
            {
                // Another transfer is writing this part file: a plain failure, tried again later.
                keepPart = true;
                throw new IOException("The part file is being written by another download", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                mWriteFailed = true;
                throw new IOException(e.Message, e);
            }

            await using (sink.ConfigureAwait(false))
            {
                if (offset > 0)
                {
                    await HashExistingAsync(sink, offset, hash, buffer, token).ConfigureAwait(false);
                    Interlocked.Exchange(ref mReceived, offset);
                    mResumedFrom = offset;
                }

                // From here on an interruption leaves a part file the next attempt continues.
                keepPart = ResumeFromPartFile;
                var total = offset;
                int read;
                while ((read = await body.ReadAsync(buffer.AsMemory(0, BUFFER_SIZE), token).ConfigureAwait(false)) > 0)
                {
                    total += read;
                    if (MaxBodyBytes > 0 && total > MaxBodyBytes)
                    {
                        keepPart = false;
                        Fail($"Response body runs past the limit of {MaxBodyBytes} bytes");
                        return;
                    }

                    hash?.AppendData(buffer, 0, read);
                    try
                    {
                        await sink.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                    }
                    catch (IOException)
                    {
                        mWriteFailed = true;
                        keepPart = false;
                        throw;
                    }

                    Interlocked.Add(ref mReceived, read);
                }

                try
                {
                    await sink.FlushAsync(token).ConfigureAwait(false);
                }
                catch (IOException)
                {
                    mWriteFailed = true;
                    keepPart = false;
                    throw;
                }
            }

            keepPart = false;
            if (hash is not null)
            {
                var digest = Convert.ToHexStringLower(hash.GetHashAndReset());
                if (!string.Equals(digest, ExpectedMd5, StringComparison.OrdinalIgnoreCase))
                {
                    mReceivedMd5 = digest;
                    Fail("MD5 error");
                    return;
                }
            }

            try
            {
                File.Move(part, mFilePath, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                mWriteFailed = true;
                throw new IOException(e.Message, e);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (!keepPart)
            {
                DiscardPart();
            }
        }
    }

    private async Task ReceiveToMemoryAsync(Stream body, CancellationToken token)
    {
        var expected = Interlocked.Read(ref mExpected);
        if (expected is >= 0 and < int.MaxValue)
        {
            // A known length: read straight into the result, no growing copies.
            var bytes = new byte[expected];
            var filled = 0;
            int read;
            while (filled < bytes.Length && (read = await body.ReadAsync(bytes.AsMemory(filled), token).ConfigureAwait(false)) > 0)
            {
                filled += read;
                Interlocked.Add(ref mReceived, read);
            }

            mBytes = filled == bytes.Length ? bytes : bytes[..filled];
            return;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(BUFFER_SIZE);
        try
        {
            using var memory = new MemoryStream();
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(0, BUFFER_SIZE), token).ConfigureAwait(false)) > 0)
            {
                if (MaxBodyBytes > 0 && memory.Length + read > MaxBodyBytes)
                {
                    Fail($"Response body runs past the limit of {MaxBodyBytes} bytes");
                    return;
                }

                memory.Write(buffer, 0, read);
                Interlocked.Add(ref mReceived, read);
            }

            mBytes = memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task HashExistingAsync(FileStream part, long length, IncrementalHash? hash, byte[] buffer, CancellationToken token)
    {
        part.SetLength(length);
        if (hash is null)
        {
            part.Seek(0, SeekOrigin.End);
            return;
        }

        part.Seek(0, SeekOrigin.Begin);
        int read;
        while ((read = await part.ReadAsync(buffer.AsMemory(0, BUFFER_SIZE), token).ConfigureAwait(false)) > 0)
        {
            hash.AppendData(buffer, 0, read);
        }
    }

    /// <summary>Asks for the rest of a part file left by an earlier attempt; returns where the rest starts (0: the whole body).</summary>
    private long PrepareResume(HttpRequestMessage message)
    {
        if (mFilePath is null || !ResumeFromPartFile || !Method.Equals("GET", StringComparison.Ordinal))
        {
            return 0;
        }

        var part = PartPathOf(mFilePath);
        long length;
        try
        {
            length = File.Exists(part) ? new FileInfo(part).Length : 0;
        }
        catch (IOException)
        {
            length = 0;
        }

        if (length <= 0 || (MaxBodyBytes > 0 && length >= MaxBodyBytes))
        {
            DiscardPart();
            return 0;
        }

        message.Headers.Range = new RangeHeaderValue(length, null);
        var validator = ReadValidator(ValidatorPathOf(part));
        if (validator is not null)
        {
            message.Headers.TryAddWithoutValidation("If-Range", validator);
        }

        return length;
    }

    // The server's validator of the file the part came from: an entity tag, else its date.
    private void SaveValidator(HttpResponseMessage response)
    {
        var validator = response.Headers.ETag?.ToString() ?? response.Content.Headers.LastModified?.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        var path = ValidatorPathOf(PartPathOf(mFilePath!));
        try
        {
            if (validator is null)
            {
                File.Delete(path);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.WriteAllText(path, validator);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a validator the range is asked for unguarded; the digest still decides.
        }
    }

    private static string? ReadValidator(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var text = File.ReadAllText(path).Trim();
            return text.Length is > 0 and < 256 && text.AsSpan().IndexOfAny('\r', '\n') < 0 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void DiscardPart()
    {
        if (mFilePath is null)
        {
            return;
        }

        var part = PartPathOf(mFilePath);
        TryDelete(part);
        TryDelete(ValidatorPathOf(part));
    }

    // The lock another writer holds: Windows' sharing violation, or the lock call's EWOULDBLOCK elsewhere.
    private static bool IsSharingViolation(IOException e) =>
        e.HResult == unchecked((int)0x80070020) || (OperatingSystem.IsLinux() && e.HResult == 11) || (OperatingSystem.IsMacOS() && e.HResult == 35);

    /// <summary>The part file beside a download's target.</summary>
    public static string PartPathOf(string filePath) => filePath + ".part";

    private static string ValidatorPathOf(string partPath) => partPath + ".validator";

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
