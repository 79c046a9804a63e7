using System.Collections;
using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Engine.UI;
using Kx.Lua;
using WebRequest = Kx.Engine.Web.WebRequest;

namespace Kx;

/// <summary>
/// A UI image showing a picture fetched from a URL (a player's portrait and the like). Only the
/// latest request may change the picture; a failed one leaves the previous picture in place.
/// </summary>
[LuaCallable]
public sealed class ImageAsync : Image
{
    private const int SpriteSize = 100;

    private readonly List<WebRequest> mPending = [];
    private TextureData? mDownloaded;

    /// <summary>The URL of the latest request.</summary>
    public string url { get; private set; } = string.Empty;

    public void LoadImageAsync(string url)
    {
        this.url = url;
        StartRoutine(LoadImageAsyncImp(url));
    }

    private IEnumerator LoadImageAsyncImp(string url)
    {
        var request = WebRequest.Get(url);
        mPending.Add(request);
        request.Send();
        yield return request;
        try
        {
            if (this.url != url)
            {
                Log.Info("LoadImageAsyncImp 失败 链接旧了:" + url);
                yield break;
            }

            TextureData? texture = null;
            if (string.IsNullOrEmpty(request.Error))
            {
                var decoding = TextureData.DecodeAsync(url, request.Bytes);
                yield return decoding;
                texture = decoding.Result;
            }

            if (texture is null)
            {
                Log.Info(request.Error ?? "not an image: " + url);
                Log.Info("LoadImageAsyncImp 失败...");
                yield break;
            }

            if (this.url != url)
            {
                // A newer request came while this picture was decoding.
                texture.Destroy();
                Log.Info("LoadImageAsyncImp 失败 链接旧了:" + url);
                yield break;
            }

            Show(texture);
            Log.Info("LoadImageAsyncImp 成功:" + url);
        }
        finally
        {
            Release(request);
        }
    }

    private void Show(TextureData texture)
    {
        // The bottom-left 100 x 100 pixels; a smaller picture is shown whole rather than read past its edge.
        var rect = new Vector4(0, 0, Math.Min(SpriteSize, texture.Width), Math.Min(SpriteSize, texture.Height));
        Sprite = new Sprite(texture.Name, texture, rect, new Vector2(0.5f, 0.5f), Vector4.Zero);
        var previous = mDownloaded;
        mDownloaded = texture;
        previous?.Destroy();
    }

    private void Release(WebRequest request)
    {
        mPending.Remove(request);
        request.Dispose();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!SceneObject.ActiveInHierarchy)
        {
            // Deactivation stops the routines, so their requests are released here.
            ReleasePending();
        }
    }

    protected override void OnDestroy()
    {
        ReleasePending();
        mDownloaded?.Destroy();
        mDownloaded = null;
        base.OnDestroy();
    }

    private void ReleasePending()
    {
        for (var i = mPending.Count - 1; i >= 0; i--)
        {
            mPending[i].Dispose();
        }

        mPending.Clear();
    }
}
