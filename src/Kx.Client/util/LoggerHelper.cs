using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Routes every error the engine logs into <see cref="Logger.LogError(string)"/>, so engine errors
/// reach the crash reporter like script errors. <see cref="Logger"/> writes its own line as a
/// warning, which keeps the route from feeding itself.
/// </summary>
[LuaCallable]
public sealed class LoggerHelper : SingletonMono<LoggerHelper>
{
    private EngineHost? mEngine;

    protected override void Init()
    {
        mEngine = EngineHost.CurrentOrNull;
        Log.MessageLogged += OnMessageLogged;
    }

    protected override void OnDestroy()
    {
        Log.MessageLogged -= OnMessageLogged;
        base.OnDestroy();
    }

    private void OnMessageLogged(LogLevel level, string message, string stackTrace)
    {
        if (level != LogLevel.Error)
        {
            return;
        }

        // The log is shared by the whole process; lines logged for another engine are not ours.
        var current = EngineHost.CurrentOrNull;
        if (current is not null && !ReferenceEquals(current, mEngine))
        {
            return;
        }

        Logger.LogError(stackTrace.Length == 0 ? message : message + " \n" + stackTrace);
    }
}
