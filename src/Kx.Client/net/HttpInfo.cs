using Kx.Lua;

namespace Kx.Net;

/// <summary>One request waiting in <see cref="SimpleHttp"/>'s queue.</summary>
[LuaCallable]
public sealed class HttpInfo
{
    public string url = string.Empty;
    public HTTP_TYPE type = HTTP_TYPE.GET;

    /// <summary>Query parameters of a GET, form fields of a POST; text or number keys and values.</summary>
    public ScriptTable? formData;

    /// <summary>Extra request headers; POST only.</summary>
    public ScriptTable? headerData;

    /// <summary>Seconds; 0 sets no time-out.</summary>
    public int timeOut = 10;

    /// <summary>Receives the finished request; what it needs it reads before returning.</summary>
    public ScriptFunction? callbackDel;

    [LuaCallable]
    public HttpInfo()
    {
    }
}
