/*
 * Passes application events to script functions held in three slots, which may be left empty.
 * Focus and pause go through Call with their flag, while quit calls its function without an
 * argument.
 */
using Kx.Lua;

namespace Kx;

/// <summary>Forwards the application's focus, pause and quit notifications to the scripts.</summary>
[LuaCallable]
public sealed class AppManager : SingletonMono<AppManager>
{
    public ScriptFunction? onApplicationFocus { get; set; }

    public ScriptFunction? onApplicationPause { get; set; }

    public ScriptFunction? onApplicationQuit { get; set; }

    public bool isFirstLaunch { get; set; } = true;

    public void PauseEditor()
    {
    }

    protected override void OnApplicationFocus(bool hasFocus) => Call(onApplicationFocus, hasFocus);

    protected override void OnApplicationPause(bool pauseStatus) => Call(onApplicationPause, pauseStatus);

    protected override void OnApplicationQuit()
    {
        if (onApplicationQuit is { IsAlive: true } quit)
        {
            quit.Call();
        }
    }

    private static void Call(ScriptFunction? callback, bool value)
    {
        // The pattern skips both an unset slot and a handle that is no longer alive.
        if (callback is { IsAlive: true })
        {
            callback.Call(value);
        }
    }
}
