using System.Collections;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.Channel;

/// <summary>The desktop build's web login page; it does nothing in this build.</summary>
[LuaCallable]
public sealed class PcSDKLogin : Behaviour
{
    public void OpenWebView()
    {
    }

    public void SetOnLoadEnd(ScriptFunction? callback)
    {
    }

    public void SetUrl(string url)
    {
    }

    public IEnumerator LoadLoginWeb()
    {
        yield break;
    }
}
