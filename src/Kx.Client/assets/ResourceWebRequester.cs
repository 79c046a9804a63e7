using Kx.Engine;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Engine.Web;
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>
/// One pooled file request: a direct bundle load from a file path, or a fetch of bytes, text, a
/// texture or a bundle from a URL (package, persistent folder or content server). The receiver
/// reads the results once <see cref="ResourceAsyncOperation.isDone"/>, then calls <see cref="Dispose"/>.
/// </summary>
[LuaCallable]
public sealed class ResourceWebRequester : ResourceAsyncOperation
{
    /// <summary>
    /// Seconds without a received byte after which a fetch fails and takes its caller's retry path
    /// (tests shorten it).
    /// </summary>
    public static int StallTimeoutSeconds { get; set; } = 30;

    public WebRequest? webRequest;
    public ContentBundleLoadRequest? assetBundleCreateRequest;
    public bool isABFile;
    public bool orignalFile;
    /// <summary>
    /// The flag behind IsDone. Start sets it when a load cannot begin and Update when one ends;
    /// Init clears it, but Dispose does not.
    /// </summary>
    public bool isOver;
    public DateTime startTime;
    public bool isTexture;
    /// <summary>
    /// The byte total seen by the previous Update, subtracted from the current total to work out
    /// DownloadSpeed.
    /// </summary>
    public ulong preDownloadSize;
    public bool noCache;
    public bool isEncrypt;
    public string assetbundleName = string.Empty;
    public string url = string.Empty;
    public string path = string.Empty;

    /// <summary>Set for a bundle fetch: the body goes to this file, hashed on the way, instead of into memory.</summary>
    public string downloadPath = string.Empty;

    /// <summary>The digest the downloaded file must have (with <see cref="downloadPath"/>).</summary>
    public string expectedMd5 = string.Empty;

    /// <summary>The most body bytes accepted (0 = no limit).</summary>
    public long maxBytes;

    /// <summary>An interrupted file download keeps its part file and continues it with a range request.</summary>
    public bool resumePartFile;

    private ContentBundle? mMemoryBundle;
    private TextureData? mTexture;
    private Task<TextureData?>? mDecoding;

    private ResourceWebRequester(int sequence)
    {
        Sequence = sequence;
    }

    /// <summary>
    /// Set at construction, so it marks the pooled object across its reuses, not a single request.
    /// </summary>
    public int Sequence { get; }

    public float DownloadSpeed { get; set; }

    /// <summary>The loaded bundle: from the file load, else made from the received bytes.</summary>
    public ContentBundle? assetbundle
    {
        get
        {
            if (assetBundleCreateRequest is not null)
            {
                return assetBundleCreateRequest.Bundle;
            }

            // The bundle is built on the first read and kept for later ones. An unfinished or
            // failed fetch gives null and stores nothing, so a later read tries again.
            if (mMemoryBundle is null && webRequest is { IsDone: true, IsHttpError: false, IsNetworkError: false })
            {
                mMemoryBundle = ContentBundle.LoadFromMemory(webRequest.Bytes, url);
            }

            return mMemoryBundle;
        }
    }

    /// <summary>
    /// Does not test for completion or failure, so read it after isDone.
    /// </summary>
    public byte[]? bytes => assetBundleCreateRequest is not null ? null : webRequest?.Bytes;

    /// <summary>
    /// Tests for completion alone, so the text of a failed fetch can still be read.
    /// </summary>
    public string? text => assetBundleCreateRequest is not null || isTexture || webRequest is not { IsDone: true } ? null : webRequest.Text;

    public TextureData? texture
    {
        get
        {
            if (assetBundleCreateRequest is not null || !isTexture || webRequest is not { IsDone: true, IsHttpError: false, IsNetworkError: false })
            {
                return null;
            }

            // Read before the request's own update took it up: decode here rather than give nothing.
            return mTexture ??= mDecoding is { } decoding ? decoding.Result : TextureData.Decode(AssetNaming.ObjectName(url), webRequest.Bytes);
        }
    }

    /// <summary>
    /// Describes fetch failures. A direct file load gives an empty text whatever happens, so its
    /// failure shows as a null assetbundle.
    /// </summary>
    public string? error
    {
        get
        {
            if (assetBundleCreateRequest is not null)
            {
                return string.Empty;
            }

            return webRequest is { IsDone: true } && (webRequest.IsHttpError || webRequest.IsNetworkError) ? webRequest.Error : null;
        }
    }

    /// <summary>
    /// A reused instance still has isOver set from its last use, so call Init before anything else.
    /// </summary>
    public static ResourceWebRequester Get()
    {
        var idle = ObjectPool<ResourceWebRequester>.Idle;
        return idle.Count > 0 ? idle.Dequeue() : new ResourceWebRequester(ObjectPool<ResourceWebRequester>.NextSequence());
    }

    public static void Recycle(ResourceWebRequester obj) => ObjectPool<ResourceWebRequester>.Idle.Enqueue(obj);

    public void Init(string name, string url, string path, bool noCache, bool encrypt)
    {
        assetbundleName = name;
        this.url = url;
        this.path = path;
        this.noCache = noCache;
        isEncrypt = encrypt;
        isOver = false;
        webRequest = null;
        assetBundleCreateRequest = null;
        preDownloadSize = 0;
        DownloadSpeed = 0;
        downloadPath = string.Empty;
        expectedMd5 = string.Empty;
        maxBytes = 0;
        resumePartFile = false;
        mMemoryBundle = null;
        mTexture = null;
        mDecoding = null;
        startTime = DateTime.Now;
    }

    public void setABFile(bool value) => isABFile = value;

    public void setOrignalFile(bool value) => orignalFile = value;

    public void Start()
    {
        var directBundle = isABFile && !isEncrypt && !orignalFile;
        if (directBundle && !string.IsNullOrEmpty(path))
        {
            assetBundleCreateRequest = ContentBundleLoadRequest.FromFile(path);
            if (assetBundleCreateRequest.Bundle is null)
            {
                Logger.LogError("ResourceWebRequester unexpected error: " + url + ", assetbundleName=" + assetbundleName);
                isOver = true;
            }

            return;
        }

        isTexture = !directBundle && (url.EndsWith(".png", StringComparison.Ordinal) || url.EndsWith(".jpg", StringComparison.Ordinal));
        try
        {
            webRequest = downloadPath.Length > 0 ? WebRequest.GetFile(url, downloadPath) : WebRequest.Get(url);
            webRequest.MaxBodyBytes = maxBytes;
            if (downloadPath.Length > 0)
            {
                webRequest.ExpectedMd5 = expectedMd5.Length > 0 ? expectedMd5 : null;
                webRequest.ResumeFromPartFile = resumePartFile;
            }

            // A server that accepts and then sends nothing would otherwise hold the request for ever.
            webRequest.StallTimeout = StallTimeoutSeconds;
            webRequest.Send();
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Error("ResourceWebRequester failed to create the web request: " + url + " " + e.Message);
            webRequest?.Dispose();
            webRequest = null;
            isOver = true;
        }
    }

    public override void Update()
    {
        if (IsDone())
        {
            return;
        }

        bool done;
        if (assetBundleCreateRequest is not null)
        {
            done = assetBundleCreateRequest.IsDone;
        }
        else if (webRequest is not null)
        {
            done = webRequest.IsDone;
        }
        else
        {
            done = false;
        }

        if (webRequest is { IsHttpError: false, IsNetworkError: false })
        {
            var received = webRequest.DownloadedBytes;
            var seconds = Time.DeltaTime;
            DownloadSpeed = seconds > 0 ? (received - preDownloadSize) / seconds : 0;
            preDownloadSize = received;
        }
        else
        {
            DownloadSpeed = 0;
        }

        if (done && isTexture && webRequest is { IsHttpError: false, IsNetworkError: false } fetched)
        {
            // The picture is decoded on a worker; the request is over once it is.
            mDecoding ??= TextureData.DecodeAsync(AssetNaming.ObjectName(url), fetched.Bytes);
            done = mDecoding.IsCompleted;
        }

        if (done)
        {
            isOver = true;
            if (webRequest is { } request && (request.IsHttpError || request.IsNetworkError))
            {
                Log.Warning($"url:{request.Url} error:{request.Error} name:{assetbundleName}");
            }
        }
    }

    /// <summary>
    /// Reads the flag and not the request, so a finished load shows as done only after the next
    /// Update.
    /// </summary>
    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (IsDone())
        {
            return 1f;
        }

        if (assetBundleCreateRequest is not null)
        {
            return assetBundleCreateRequest.Progress;
        }

        return webRequest?.DownloadProgress ?? 0f;
    }

    /// <summary>The digest a file download found when it was not the expected one; null otherwise.</summary>
    public string? receivedMd5 => webRequest?.ReceivedMd5;

    /// <summary>The file download failed writing to disk.</summary>
    public bool writeFailed => webRequest?.WriteFailed ?? false;

    public ulong GetDownLoadedBytes() => webRequest?.DownloadedBytes ?? 0;

    /// <summary>
    /// Milliseconds since Init; the value keeps growing after the load is done.
    /// </summary>
    public double GetDownloadedTime() => (DateTime.Now - startTime).TotalMilliseconds;

    public override void Dispose()
    {
        assetBundleCreateRequest = null;
        webRequest?.Dispose();
        webRequest = null;
        mMemoryBundle = null;
        mTexture = null;
        mDecoding = null;
        isABFile = false;
        orignalFile = false;
        isTexture = false;
        Recycle(this);
    }
}
