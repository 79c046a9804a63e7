using Kx.Engine.Web;
using Kx.Lua;

namespace Kx.Net;

/// <summary>
/// What a <see cref="SimpleHttp"/> callback sees of its finished request. It is valid during the
/// callback only: once the callback has returned the request is released and every field reads
/// empty.
/// </summary>
[LuaCallable]
public sealed class HttpResponse
{
    private WebRequest? mRequest;

    internal HttpResponse(WebRequest request) => mRequest = request;

    public string url => mRequest?.Url ?? string.Empty;

    public long responseCode => mRequest?.ResponseCode ?? 0;

    /// <summary>Nil unless an HTTP or network error happened.</summary>
    public string? error => mRequest?.Error;

    public bool isHttpError => mRequest?.IsHttpError ?? false;

    public bool isNetworkError => mRequest?.IsNetworkError ?? false;

    public string text => mRequest?.Text ?? string.Empty;

    public byte[] bytes => mRequest?.Bytes ?? [];

    public string? GetResponseHeader(string name) => mRequest?.GetResponseHeader(name);

    internal void Release() => mRequest = null;
}
