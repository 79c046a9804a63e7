using Kx.Engine.Animation;
using Kx.Engine.Diagnostics;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Added by scripts to an animated object: plants named events into animation clips and calls
/// script functions when playback passes them, once (one-shot) or every time (repeating). The
/// event goes into the clip itself, so every object playing the clip raises it.
/// </summary>
[LuaCallable]
public sealed class AnimatorLuaEvent : Behaviour
{
    public const string RECEIVER_METHOD = "OnAnimEvent";

    public Dictionary<string, ScriptFunction> luaEvtDict { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, ScriptFunction> luaRepeatEvtDict { get; } = new(StringComparer.Ordinal);

    /// <summary>A name already registered in the chosen table is the caller's error: the call fails and adds nothing.</summary>
    public void AddLuaEvt(AnimationClip clip, float time, string parameter, ScriptFunction luaCallback, bool loopExec)
    {
        (loopExec ? luaRepeatEvtDict : luaEvtDict).Add(parameter, luaCallback);
        clip.AddEvent(new AnimationEvent { Time = time, StringParameter = parameter, FunctionName = RECEIVER_METHOD });
    }

    public void OnAnimEvent(AnimationEvent? animEvent)
    {
        if (animEvent is null)
        {
            return;
        }

        var name = animEvent.StringParameter;
        // Taken out before the call: a one-shot that raises has had its one call all the same.
        if (luaEvtDict.Remove(name, out var once))
        {
            try
            {
                once.Call();
            }
            catch (LuaScriptException e)
            {
                Log.Error("AnimatorLuaEvent one-shot \"" + name + "\" failed: " + e.Message);
            }
            finally
            {
                once.Dispose();
            }
        }

        if (luaRepeatEvtDict.TryGetValue(name, out var repeat))
        {
            repeat.Call();
        }
    }

    public void RemoveOnceAnimEvent(string stringParameter)
    {
        if (luaEvtDict.Remove(stringParameter, out var f))
        {
            f.Dispose();
        }
    }

    public void RemoveRepeatAnimEvent(string stringParameter)
    {
        if (luaRepeatEvtDict.Remove(stringParameter, out var f))
        {
            f.Dispose();
        }
    }
}
