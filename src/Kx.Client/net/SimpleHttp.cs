/*
 * Runs queued script requests one after another in engine routines. The static entry points wrap
 * their arguments in an HttpInfo and pass it to StartHttp, which queues it and calls StartNext.
 * The GET or POST routine builds the request, yields on Send and ends in Complete, which runs the
 * callback, disposes the request and calls StartNext again. m_info is the busy mark of this cycle:
 * the routine sets it first, and StartNext starts nothing until Complete has cleared it.
 */
using System.Collections;
using System.Text;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Web;
using Kx.Lua;

namespace Kx.Net;

/// <summary>
/// The scripts' HTTP client: one request at a time, first in first out. Its scene object exists
/// only while requests are pending; the next use after the queue ran dry makes a new one.
/// </summary>
[LuaCallable]
public sealed class SimpleHttp : SingletonMono<SimpleHttp>
{
    private const string FORM_CONTENT_TYPE = "application/x-www-form-urlencoded";

    private HttpInfo? m_info;
    /// <summary>
    /// Carries the sent request from Send to Complete; it stays null when building failed, and
    /// Complete then skips the callback.
    /// </summary>
    private WebRequest? m_webRequest;
    private Queue<HttpInfo> _infoQueue = new();

    public static void HttpGet(string url, ScriptTable? formData, ScriptFunction? callback, int timeOut = 10) =>
        Instance.StartHttp(new HttpInfo { url = url, type = HTTP_TYPE.GET, formData = formData, callbackDel = callback, timeOut = timeOut });

    public static void HttpPost(string url, ScriptTable? formData, ScriptFunction? callback, int timeOut = 10) =>
        Instance.StartHttp(new HttpInfo { url = url, type = HTTP_TYPE.POST, formData = formData, callbackDel = callback, timeOut = timeOut });

    public static void HttpPostWithHeader(string url, ScriptTable? formData, ScriptFunction? callback, ScriptTable? headerData, int timeOut = 10) =>
        Instance.StartHttp(new HttpInfo
        {
            url = url,
            type = HTTP_TYPE.POST,
            formData = formData,
            headerData = headerData,
            callbackDel = callback,
            timeOut = timeOut,
        });

    public void StartHttp(HttpInfo? info)
    {
        if (info == null)
        {
            return;
        }

        // GetRoutine calls EndsWith on the url outside Build, so a null there would throw and end
        // the routine before Complete could start the next request.
        info.url ??= string.Empty;
        _infoQueue.Enqueue(info);
        StartNext();
    }

    protected override void Init() => _infoQueue = new Queue<HttpInfo>();

    private void StartNext()
    {
        if (m_info != null)
        {
            return;
        }

        // StartHttp queues before it calls here, so an empty queue is met only when Complete has
        // finished the last request.
        if (_infoQueue.Count == 0)
        {
            EngineObject.Destroy(SceneObject);
            return;
        }

        var info = _infoQueue.Dequeue();
        StartRoutine(info.type == HTTP_TYPE.POST ? PostRoutine(info) : GetRoutine(info));
    }

    private IEnumerator GetRoutine(HttpInfo info)
    {
        m_info = info;
        var url = new StringBuilder(info.url);
        // A null formData gives null fields, and the url then goes out without a question mark
        // added. Fields a=1 and b=2 on the url "list" give "list?a=1&b=2&", with the last
        // ampersand kept.
        var fields = Build(() => info.formData?.ToStringMap());
        if (fields != null)
        {
            if (!info.url.EndsWith('?'))
            {
                url.Append('?');
            }

            // The services read the query as written, and scripts that need escaping do it
            // themselves, so nothing is escaped here.
            foreach (var (key, value) in fields)
            {
                url.Append(key).Append('=').Append(value).Append('&');
            }
        }

        var request = Build(() => WebRequest.Get(url.ToString()));
        if (request != null)
        {
            yield return Send(request, info);
        }

        Complete();
    }

    private IEnumerator PostRoutine(HttpInfo info)
    {
        m_info = info;
        // C# forbids a yield return inside a try block that has a catch, so the steps that can
        // throw run in this lambda under Build, and the yield stays outside.
        var request = Build(() =>
        {
            // Without form data the request still goes out, with an empty body and the form
            // content type.
            var body = info.formData != null ? FormEncoding.Encode(info.formData.ToStringMap()) : string.Empty;
            var post = WebRequest.Post(info.url, body, FORM_CONTENT_TYPE);
            if (info.headerData != null)
            {
                foreach (var (name, value) in info.headerData.ToStringMap())
                {
                    post.SetRequestHeader(name, value);
                }
            }

            return post;
        });
        if (request != null)
        {
            yield return Send(request, info);
        }

        Complete();
    }

    /// <summary>
    /// Runs a step that reads the request's script values; a failure (a table of a closed
    /// script state, say) is logged and the queue moves on instead of stalling behind it.
    /// </summary>
    private static T? Build<T>(Func<T?> step)
        where T : class
    {
        try
        {
            return step();
        }
        catch (Exception e)
        {
            Log.Error("SimpleHttp could not build the request: " + e.Message);
            return null;
        }
    }

    private WebRequest Send(WebRequest request, HttpInfo info)
    {
        m_webRequest = request;
        // A negative timeout from a script becomes 0; the default of the public methods is 10.
        request.Timeout = Math.Max(0, info.timeOut);
        return request.Send();
    }

    private void Complete()
    {
        // m_info stays set while the callback runs, so a request the callback makes is only
        // queued; the StartNext in the finally block picks it up.
        var info = m_info;
        var request = m_webRequest;
        m_webRequest = null;
        try
        {
            var callback = info?.callbackDel;
            if (callback != null && request != null)
            {
                var response = new HttpResponse(request);
                try
                {
                    callback.Call(response);
                }
                finally
                {
                    // The response is released even if the callback throws, so a script must read
                    // what it needs before its callback returns.
                    response.Release();
                    info!.callbackDel = null;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("http complete callback got exception " + e.Message + "\n" + e.StackTrace);
        }
        finally
        {
            request?.Dispose();
            // This must come before StartNext, which returns at once while m_info is set and would
            // leave the queue standing.
            m_info = null;
            StartNext();
        }
    }
}
