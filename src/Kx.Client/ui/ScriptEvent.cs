using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// A multicast event of the game's widgets: host listeners and script functions, called in the
/// order they were added. A failing script listener is logged and the others still run.
/// </summary>
[LuaCallable]
public class ScriptEvent<T>
{
    private readonly List<Action<T>?> mActions = [];
    private readonly List<ScriptFunction?> mFunctions = [];

    public int ListenerCount => mActions.Count;

    public void AddListener(ScriptFunction listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        mActions.Add(null);
        mFunctions.Add(listener);
    }

    [LuaHidden]
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        mActions.Add(listener);
        mFunctions.Add(null);
    }

    [LuaHidden]
    public bool RemoveListener(Action<T> listener)
    {
        var i = mActions.IndexOf(listener);
        if (i < 0)
        {
            return false;
        }

        mActions.RemoveAt(i);
        mFunctions.RemoveAt(i);
        return true;
    }

    public void RemoveAllListeners()
    {
        foreach (var f in mFunctions)
        {
            f?.Dispose();
        }

        mActions.Clear();
        mFunctions.Clear();
    }

    public void Invoke(T argument)
    {
        // By index: a listener may add or remove listeners while the event runs.
        for (var i = 0; i < mActions.Count; i++)
        {
            var action = mActions[i];
            if (action != null)
            {
                action(argument);
                continue;
            }

            var function = mFunctions[i];
            if (function is not { IsAlive: true })
            {
                continue;
            }

            try
            {
                function.Call(argument);
            }
            catch (LuaScriptException e)
            {
                Log.Write(LogLevel.Error, "UI event listener failed: " + e.Message, e.StackTrace);
            }
        }
    }
}
