using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Fires a one-shot script callback: the slot is emptied before the call (so the callback may
/// set the next one) and the handle released after it. A failing script is logged and the
/// effect carries on.
/// </summary>
internal static class OneShot
{
    public static void Fire(ref ScriptFunction? callback)
    {
        var call = callback;
        callback = null;
        if (call is null)
        {
            return;
        }

        try
        {
            call.Call();
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException)
        {
            Log.Error("effect callback failed: " + e.Message);
        }
        finally
        {
            call.Dispose();
        }
    }

    public static void Fire(ref ScriptFunction? callback, float x, float y, float z)
    {
        var call = callback;
        callback = null;
        if (call is null)
        {
            return;
        }

        try
        {
            call.Call(x, y, z);
        }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException)
        {
            Log.Error("effect callback failed: " + e.Message);
        }
        finally
        {
            call.Dispose();
        }
    }
}
