/*
 * Checks the script debugger by running small chunks and recording what the stop callback sees.
 * The callback runs inside the DoString call that hit the stop, so the recorded stops are complete
 * when DoString returns, and the script goes on once the callback returns. Breakpoints are tied to
 * chunks by name, so the name given to DoString has to equal the one given to SetBreakpoints.
 * Evaluate and StackTrace answer in JSON, which the tests parse.
 */
using System.Globalization;
using System.Text.Json;
using Kx.Lua.Debug;

namespace Kx.Lua.Tests.Debug;

/// <summary>The debugger inside one state, driven by a script's own loop: which hits stop, what a stop sees.</summary>
public class LuaDebuggerTests
{
    /// <summary>
    /// The leading @ is Lua's mark for a chunk name that is a file name.
    /// </summary>
    private const string Work = "@t/work.lua";

    /// <summary>
    /// A bare number means that hit alone, and % 2 means each second hit. Only passes where the
    /// condition holds are counted: with "i &gt; 2" and hit count 2, i = 3 is the first hit and i =
    /// 4 the second, so it stops at 4. A condition that fails to evaluate, like the index into a
    /// missing global, stops as if it were true.
    /// </summary>
    [Theory]
    [InlineData(null, null, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData("3", null, new[] { 3 })]
    [InlineData("== 3", null, new[] { 3 })]
    [InlineData(">= 5", null, new[] { 5, 6 })]
    [InlineData("> 4", null, new[] { 5, 6 })]
    [InlineData("% 2", null, new[] { 2, 4, 6 })]
    [InlineData(null, "i % 3 == 0", new[] { 3, 6 })]
    [InlineData("2", "i > 2", new[] { 4 })]
    [InlineData(null, "no_such_global.field", new[] { 1, 2, 3, 4, 5, 6 })]
    public void A_breakpoint_stops_where_its_condition_holds_and_its_hit_count_says(string? hitCondition, string? condition, int[] expected)
    {
        using var lua = new LuaState();
        lua.DoString("function work(i)\n  local doubled = i * 2\n  return doubled\nend", Work);
        var stops = new List<int>();
        // Frame 1 is the stopped call to work, so its parameter i tells which pass of the loop was
        // stopped.
        using var debugger = new LuaDebugger(lua, (d, stop) => stops.Add(Result(d.Evaluate(1, "i"))), _ => { });
        debugger.SetBreakpoints(Work, [new ScriptBreakpoint(2, condition, hitCondition)]);

        lua.DoString("for i = 1, 6 do work(i) end");

        Assert.Equal(expected, stops);
    }

    [Fact]
    public void A_chunk_loaded_where_a_collected_one_was_stops_at_its_own_breakpoints()
    {
        // A chunk's name may be made where a collected chunk's name was: what the debugger
        // remembers of the old chunk must not answer for the new one.
        using var lua = new LuaState();
        var stops = new List<int>();
        using var debugger = new LuaDebugger(lua, (d, _) => stops.Add(Result(d.Evaluate(1, "n"))), _ => { });
        for (var i = 0; i < 40; i++)
        {
            // The line cycles through 2, 3 and 4, so an answer remembered from a neighbouring
            // chunk would stop on the wrong line and record a different n.
            debugger.SetBreakpoints($"@t/chunk{i}.lua", [new ScriptBreakpoint(2 + (i % 3))]);
        }

        for (var i = 0; i < 40; i++)
        {
            lua.DoString("n = 1\nn = 2\nn = 3\nn = 4", $"@t/chunk{i}.lua");
            // Frees the chunk that has just run, so that the next one may be given the same
            // memory.
            lua.DoString("collectgarbage()");
        }

        Assert.Equal(Enumerable.Range(0, 40).Select(i => 1 + (i % 3)), stops);
    }

    [Fact]
    public void A_log_point_writes_its_message_and_does_not_stop()
    {
        using var lua = new LuaState();
        lua.DoString("function work(i)\n  local doubled = i * 2\n  return doubled\nend", Work);
        var output = new List<string>();
        var stopped = false;
        using var debugger = new LuaDebugger(lua, (_, _) => stopped = true, output.Add);
        debugger.SetBreakpoints(Work, [new ScriptBreakpoint(3, logMessage: "work({i}) = {doubled}, {missing.x}")]);

        lua.DoString("for i = 1, 2 do work(i) end");

        Assert.False(stopped);
        Assert.StartsWith("work(1) = 2, {", output[0], StringComparison.Ordinal);
        Assert.StartsWith("work(2) = 4, {", output[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_error_stops_where_it_is_raised_and_then_reaches_the_host_as_before()
    {
        using var lua = new LuaState();
        lua.DoString("function explode(n)\n  local left = n - 1\n  error('boom at ' .. left)\nend", Work);
        ScriptStop? seen = null;
        string? frames = null;
        void OnStopped(LuaDebugger d, ScriptStop stop)
        {
            seen = stop;
            // Has to be taken during the stop, because the frames are gone once the error has
            // unwound the script.
            frames = d.StackTrace(0, 0);
        }

        using var debugger = new LuaDebugger(lua, OnStopped, _ => { }) { StopOnErrors = true };

        // The debugger only observes the error: with n = 3 the same "boom at 2" must reach both
        // the stop and the host's exception.
        var error = Assert.Throws<LuaScriptException>(() => lua.DoString("explode(3)"));

        Assert.Equal("exception", seen!.Reason);
        Assert.Contains("boom at 2", seen.Text, StringComparison.Ordinal);
        Assert.Contains("boom at 2", error.Message, StringComparison.Ordinal);
        using var trace = JsonDocument.Parse(frames!);
        var top = trace.RootElement.GetProperty("stackFrames")[0];
        // The top frame is the script function that called error, not error itself.
        Assert.Equal(("explode", 3, Work), (top.GetProperty("name").GetString(), top.GetProperty("line").GetInt32(), top.GetProperty("chunk").GetString()));
    }

    [Fact]
    public void Stepping_into_a_wrapped_coroutine_and_out_again_follows_the_resume()
    {
        using var lua = new LuaState();
        lua.DoString("""
            local co = coroutine.wrap(function()
              local inside = 1
              coroutine.yield()
            end)
            function run()
              co()
              local after = 2
            end
            """, Work);
        var lines = new List<int>();
        // One entry is used up per stop, so an unexpected fourth stop would throw on the empty
        // queue.
        var steps = new Queue<StepKind>([StepKind.In, StepKind.Out, StepKind.Continue]);
        void OnStopped(LuaDebugger d, ScriptStop stop)
        {
            using var trace = JsonDocument.Parse(d.StackTrace(0, 1));
            lines.Add(trace.RootElement.GetProperty("stackFrames")[0].GetProperty("line").GetInt32());
            d.Resume(steps.Dequeue());
        }

        using var debugger = new LuaDebugger(lua, OnStopped, _ => { });
        debugger.SetBreakpoints(Work, [new ScriptBreakpoint(6)]);

        lua.DoString("run()");

        Assert.Equal([6, 2, 7], lines);
    }

    // The coroutines are made before the breakpoint is set, so they start without the hook and
    // only get it when they are resumed.
    [Theory]
    [InlineData(true, "", "work(1) work(2)")]
    [InlineData(true, "co = coroutine.create(function(n) for i = 1, n do work(i) coroutine.yield() end end)", "coroutine.resume(co, 2) coroutine.resume(co)")]
    [InlineData(true, "co = coroutine.wrap(function(n) for i = 1, n do work(i) coroutine.yield() end end)", "co(2) co()")]
    [InlineData(false, "", "work(1) work(2)")]
    [InlineData(false, "co = coroutine.create(function(n) for i = 1, n do work(i) coroutine.yield() end end)", "coroutine.resume(co, 2) coroutine.resume(co)")]
    [InlineData(false, "co = coroutine.wrap(function(n) for i = 1, n do work(i) coroutine.yield() end end)", "co(2) co()")]
    public void A_breakpoint_stops_calls_from_other_chunks_and_coroutines_with_or_without_the_call_filter(bool callFilter, string setUp, string caller)
    {
        // A static switch shared by all states, which is why it is set before the state is made
        // and put back to true in the finally block.
        LuaHooks.CallFilterEnabled = callFilter;
        try
        {
            if (callFilter)
            {
                // Without this check the filtered cases could pass even though the native filter
                // was not in place.
                Assert.NotEqual(0, NativeCallFilter.Hook);
            }

            using var lua = new LuaState();
            lua.DoString("function work(i)\n  local doubled = i * 2\n  return doubled\nend", Work);
            lua.DoString("function elsewhere() return 1 end " + setUp, "@t/caller.lua");
            var stops = new List<int>();
            using var debugger = new LuaDebugger(lua, (d, stop) => stops.Add(Result(d.Evaluate(1, "i"))), _ => { });
            // Each case reaches work with 1 and then 2. In the coroutine cases the second call
            // comes from resuming the loop after its yield, so the hook has to survive the switch.
            debugger.SetBreakpoints(Work, [new ScriptBreakpoint(2)]);

            lua.DoString("elsewhere() " + caller + " elsewhere()", "@t/caller.lua");

            Assert.Equal([1, 2], stops);
        }
        finally
        {
            LuaHooks.CallFilterEnabled = true;
        }
    }

    /// <summary>
    /// Takes the integer out of an Evaluate answer, where the value is held as text. An answer that
    /// is not an integer throws and fails the test.
    /// </summary>
    private static int Result(string json)
    {
        using var document = JsonDocument.Parse(json);
        return int.Parse(document.RootElement.GetProperty("result").GetString()!, CultureInfo.InvariantCulture);
    }
}
