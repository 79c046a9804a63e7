/*
 * Checks how AnimatorLuaEvent ties Lua functions to named events in an animation clip. The
 * constructor builds a model with one looping clip and a Lua table called calls, to which the
 * functions made by Recorder append their names. Each test registers functions, plays the clip in
 * steps of 0.1 seconds and compares the joined list with the expected order of calls.
 */
using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx.Client.Tests.Lua;

public sealed class AnimatorLuaEventTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly LuaState mLua = new();
    private readonly AnimationClip mClip = new("attack") { WrapMode = WrapMode.Loop };
    private readonly AnimatorLuaEvent mEvents;

    public AnimatorLuaEventTests()
    {
        // The curve runs from 0 to 1 second and so makes the looping clip one second long;
        // Play(2f) passes each event twice.
        mClip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var controller = new AnimatorController();
        controller.AddState("Attack", mClip);
        var model = new SceneObject("model");
        mEvents = model.AddComponent<AnimatorLuaEvent>();
        model.AddComponent<Animator>().RuntimeAnimatorController = controller;
        mLua.DoString("calls = {} function record(name) return function() calls[#calls + 1] = name end end");
    }

    public void Dispose()
    {
        mLua.Dispose();
        mEngine.Dispose();
    }

    /// <summary>
    /// Lua's record closes over its argument, so reusing the globals tmp and recorder does not
    /// change functions handed out earlier.
    /// </summary>
    private ScriptFunction Recorder(string name)
    {
        mLua.SetGlobal("tmp", name);
        mLua.DoString("recorder = record(tmp)");
        return mLua.GetFunction("recorder")!;
    }

    private string Calls() => (string)mLua.DoString("return table.concat(calls, ',')")[0]!;

    private void Play(float seconds)
    {
        // The small margin absorbs float error in the sum, so 2 seconds make 20 ticks and not 21.
        for (var t = 0f; t < seconds - 0.001f; t += 0.1f)
        {
            mEngine.Tick(0.1f);
        }
    }

    [Fact]
    public void A_name_both_one_shot_and_repeating_calls_both_first_then_only_the_repeating_one()
    {
        mEvents.AddLuaEvt(mClip, 0.45f, "hit", Recorder("once"), loopExec: false);
        mEvents.AddLuaEvt(mClip, 0.55f, "hit", Recorder("again"), loopExec: true);
        Play(2f);

        // Two events named "hit" in the clip: the first passing calls both functions.
        Assert.Equal("once,again,again,again,again", Calls());
        // The dictionary holds the one-shots and is empty once they have been called; the
        // repeating function is kept elsewhere.
        Assert.Empty(mEvents.luaEvtDict);
    }

    [Fact]
    public void A_removed_one_shot_is_never_called_and_registering_again_adds_a_second_event()
    {
        mEvents.AddLuaEvt(mClip, 0.25f, "step", Recorder("removed"), loopExec: false);
        mEvents.RemoveOnceAnimEvent("step");
        Play(1f);
        Assert.Equal(string.Empty, Calls());

        mEvents.AddLuaEvt(mClip, 0.75f, "step", Recorder("loop"), loopExec: true);
        Play(2f);
        // Removing the one-shot took away its function but left its event in the clip. The
        // repeating function therefore answers at both 0.25 and 0.75, four times in two loops.
        Assert.Equal(2, mClip.Events.Length);
        Assert.Equal("loop,loop,loop,loop", Calls());
    }

    [Fact]
    public void A_one_shot_that_raises_is_gone_after_its_call_and_logs_once()
    {
        using var log = new Kx.Tests.LogCapture();
        mLua.DoString("boom = function() calls[#calls + 1] = 'boom' error('no target') end");
        mEvents.AddLuaEvt(mClip, 0.45f, "hit", mLua.GetFunction("boom")!, loopExec: false);
        mEvents.AddLuaEvt(mClip, 0.55f, "hit", Recorder("again"), loopExec: true);
        Play(3f);

        // Three loops with two events give six repeating calls, so the error in the one-shot
        // neither skips the function after it nor stops later events.
        Assert.Equal("boom,again,again,again,again,again,again", Calls());
        Assert.Empty(mEvents.luaEvtDict);
        var error = Assert.Single(log.Lines, l => l.Level == Kx.Engine.Diagnostics.LogLevel.Error);
        Assert.Contains("no target", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Registering_a_name_twice_in_one_table_fails_and_adds_no_event()
    {
        mEvents.AddLuaEvt(mClip, 0.5f, "cast", Recorder("a"), loopExec: false);
        Assert.Throws<ArgumentException>(() => mEvents.AddLuaEvt(mClip, 0.6f, "cast", Recorder("b"), loopExec: false));
        // The duplicate is refused before the clip is touched, so the first event is still alone.
        Assert.Single(mClip.Events);
    }
}
