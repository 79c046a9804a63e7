using System.Text;
using Kx.Engine.Diagnostics;
using Kx.Lua.Native;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Debug;

/// <summary>How execution goes on after a stop.</summary>
public enum StepKind
{
    Continue,
    In,
    Over,
    Out,
}

/// <summary>Why the script world stopped, and the error text for an error stop.</summary>
public sealed record ScriptStop(string Reason, string? Text);

/// <summary>
/// Breakpoints, stepping, pausing and error stops in one Lua state, and the view of its stopped
/// stack. Main thread only. A stop calls the stop handler, which blocks (serving the debug
/// connection and keeping the window alive) until it picks how to go on with <see cref="Resume"/>.
/// </summary>
/// <remarks>
/// No hook is set while there is nothing to stop for. With breakpoints, a call hook looks at each
/// called function's chunk (one pointer compare for chunks seen before) and turns the line hook
/// on only for threads running code of a chunk with breakpoints. Coroutines get the hook when
/// they are resumed (the call of <c>coroutine.resume</c> or of a wrapped coroutine) or made.
/// The C call filter (<see cref="NativeCallFilter"/>) answers the calls this would ignore before
/// they reach managed code: a breakpoint elsewhere costs each call a C hook, not a managed one.
/// </remarks>
public sealed unsafe class LuaDebugger : IDisposable
{
    private static readonly int MembersThunk = LuaThunks.Add(HostMembers, "debugger members");

    private readonly LuaState mState;
    private readonly nint mMain;
    private readonly Action<LuaDebugger, ScriptStop> mOnStopped;
    private readonly Action<string> mOnOutput;
    private readonly Dictionary<string, Dictionary<int, ScriptBreakpoint>> mBreakpoints = new(StringComparer.Ordinal);
    private readonly Dictionary<nint, (byte[] Name, Dictionary<int, ScriptBreakpoint>? Lines)> mBySource = [];
    private readonly int mInspectorRef;
    private readonly nint mResume;
    private readonly nint mWrapped;
    private nint mLastSource = -1;
    private byte[] mLastName = [];
    private Dictionary<int, ScriptBreakpoint>? mLastBreakpoints;
    private StepKind mStep;
    private int mStepDepth;
    private bool mPausePending;
    private bool mInStop;
    private nint mStopL;
    private StepKind mResumeWith;
    private bool mDisposed;

    public LuaDebugger(LuaState state, Action<LuaDebugger, ScriptStop> onStopped, Action<string> onOutput)
    {
        ArgumentNullException.ThrowIfNull(state);
        mState = state;
        mOnStopped = onStopped ?? throw new ArgumentNullException(nameof(onStopped));
        mOnOutput = onOutput ?? throw new ArgumentNullException(nameof(onOutput));
        var L = state.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
        mMain = lua_tothread(L, -1);
        lua_settop(L, -2);

        var top = lua_gettop(L);
        try
        {
            mInspectorRef = LoadInspector(L, top);
            mResume = CFunctionOf(L, "return coroutine.resume", top);
            mWrapped = CFunctionOf(L, "return coroutine.wrap(function() end)", top);
        }
        finally
        {
            lua_settop(L, top);
        }

        if (LuaHooks.sDebugger is not null)
        {
            throw new InvalidOperationException("a script debugger is already attached in this process");
        }

        LuaHooks.sDebugger = this;
        LuaHooks.UseCallFilter();
        NativeCallFilter.SetResumeFunctions(mResume, mWrapped);
    }

    public LuaState State => mState;

    public bool StopOnErrors { get; set; }

    public bool IsStopped => mInStop;

    /// <summary>Replaces the breakpoints of one chunk ("@game/Tasks.lua"); an empty list clears them.</summary>
    public void SetBreakpoints(string chunk, IReadOnlyList<ScriptBreakpoint> breakpoints)
    {
        ArgumentNullException.ThrowIfNull(breakpoints);
        if (breakpoints.Count == 0)
        {
            mBreakpoints.Remove(chunk);
        }
        else
        {
            var lines = new Dictionary<int, ScriptBreakpoint>();
            foreach (var bp in breakpoints)
            {
                lines[bp.Line] = bp;
            }

            mBreakpoints[chunk] = lines;
        }

        mBySource.Clear();
        mLastSource = -1;
        mLastBreakpoints = null;
        NativeCallFilter.SetChunks(mBreakpoints.Keys);
        UpdateMainHook();
    }

    /// <summary>Stops at the next line the scripts run.</summary>
    public void Pause()
    {
        mPausePending = true;
        UpdateMainHook();
    }

    /// <summary>While stopped: how to go on once the stop handler returns.</summary>
    public void Resume(StepKind how) => mResumeWith = how;

    private bool NeedsHook => mBreakpoints.Count > 0 || mStep != StepKind.Continue || mPausePending;

    private void UpdateMainHook()
    {
        // With only breakpoints to watch, calls outside their chunks need not reach managed code.
        NativeCallFilter.SetFiltering(mBreakpoints.Count > 0 && mStep == StepKind.Continue && !mPausePending);
        if (!mState.IsAlive)
        {
            return;
        }

        var sample = lua_gethookmask(mMain) & LuaHooks.SampleMask;
        var mask = mStep != StepKind.Continue || mPausePending ? LuaHooks.DebugMask : mBreakpoints.Count > 0 ? LUA_MASKCALL : 0;
        LuaHooks.SetMask(mMain, mask | sample, 1);
    }

    internal void OnHook(nint L, LuaDebugRecord* ar)
    {
        if (mInStop)
        {
            return;
        }

        if (ar->Event is LUA_HOOKCALL or LUA_HOOKTAILCALL)
        {
            // The hot path with breakpoints set: one look at the called function's chunk.
            fixed (byte* what = "S\0"u8)
            {
                lua_getinfo(L, what, ar);
            }

            if (ar->What[0] == (byte)'C')
            {
                OnHostCall(L, ar);
            }
            else if (mStep == StepKind.Continue && BreakpointsOf(ar) is not null)
            {
                LuaHooks.SetMask(L, LuaHooks.DebugMask | (lua_gethookmask(L) & LuaHooks.SampleMask), 1);
            }
            else if (!NeedsHook)
            {
                LuaHooks.SetMask(L, lua_gethookmask(L) & LuaHooks.SampleMask, 1);
            }

            return;
        }

        var sample = lua_gethookmask(L) & LuaHooks.SampleMask;
        if (!NeedsHook)
        {
            LuaHooks.SetMask(L, sample, 1);
            return;
        }

        if (mPausePending)
        {
            mPausePending = false;
            Stop(L, "pause", null);
            return;
        }

        if (mStep != StepKind.Continue && StepEnds(L))
        {
            Stop(L, "step", null);
            return;
        }

        fixed (byte* what = "S\0"u8)
        {
            lua_getinfo(L, what, ar);
        }

        var lines = BreakpointsOf(ar);
        if (lines is not null && lines.TryGetValue(ar->CurrentLine, out var bp) && Fires(L, bp))
        {
            Stop(L, "breakpoint", null);
            return;
        }

        if (lines is null && mStep == StepKind.Continue && !BreakpointsOnStack(L))
        {
            LuaHooks.SetMask(L, LUA_MASKCALL | sample, 1);
        }
    }

    /// <summary>A call of a host (C) function: a coroutine about to be resumed gets the hook.</summary>
    private void OnHostCall(nint L, LuaDebugRecord* ar)
    {
        if (!NeedsHook)
        {
            LuaHooks.SetMask(L, lua_gethookmask(L) & LuaHooks.SampleMask, 1);
            return;
        }

        fixed (byte* what = "f\0"u8)
        {
            lua_getinfo(L, what, ar);
        }

        var cfunction = lua_tocfunction(L, -1);
        if (cfunction == mResume || cfunction == mWrapped)
        {
            HookResumed(L, ar, cfunction == mWrapped);
        }

        lua_settop(L, -2);
    }

    /// <summary>The thread a resume call is about to run gets the hook, with the line hook for a first look.</summary>
    private void HookResumed(nint L, LuaDebugRecord* ar, bool wrapped)
    {
        nint thread;
        if (wrapped)
        {
            lua_getupvalue(L, -1, 1);
            thread = lua_tothread(L, -1);
            lua_settop(L, -2);
        }
        else
        {
            lua_getlocal(L, ar, 1);
            thread = lua_tothread(L, -1);
            lua_settop(L, -2);
        }

        if (thread != 0 && thread != L)
        {
            LuaHooks.SetMask(thread, LuaHooks.DebugMask | (lua_gethookmask(thread) & LuaHooks.SampleMask), 1);
        }
    }

    private Dictionary<int, ScriptBreakpoint>? BreakpointsOf(LuaDebugRecord* ar)
    {
        // Remembered by where the chunk name lies, checked against the name itself: a collected
        // chunk's name may be where a new chunk's name is made.
        var source = (nint)ar->Source;
        var name = new ReadOnlySpan<byte>(ar->Source, ar->Source == null ? 0 : (int)ar->SourceLength);
        if (source == mLastSource && name.SequenceEqual(mLastName))
        {
            return mLastBreakpoints;
        }

        if (!mBySource.TryGetValue(source, out var known) || !name.SequenceEqual(known.Name))
        {
            mBreakpoints.TryGetValue(LuaHooks.ChunkName(ar), out var lines);
            known = (name.ToArray(), lines);
            mBySource[source] = known;
        }

        mLastSource = source;
        mLastName = known.Name;
        mLastBreakpoints = known.Lines;
        return known.Lines;
    }

    private bool BreakpointsOnStack(nint L)
    {
        LuaDebugRecord record;
        fixed (byte* what = "S\0"u8)
        {
            for (var level = 1; lua_getstack(L, level, &record) != 0; level++)
            {
                lua_getinfo(L, what, &record);
                if (record.What[0] != (byte)'C' && BreakpointsOf(&record) is not null)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private int LogicalDepth(nint L) => LuaHooks.Depth(L) + (L != mMain ? LuaHooks.Depth(mMain) : 0);

    private bool StepEnds(nint L) => mStep switch
    {
        StepKind.In => true,
        StepKind.Over => LogicalDepth(L) <= mStepDepth,
        StepKind.Out => LogicalDepth(L) < mStepDepth,
        _ => false,
    };

    private bool Fires(nint L, ScriptBreakpoint bp)
    {
        if (bp.Condition is { } condition)
        {
            var result = CallInspector(L, "test", condition);
            if (result.StartsWith("error: ", StringComparison.Ordinal))
            {
                mOnOutput($"breakpoint condition \"{condition}\" failed: {result[7..]}\n");
            }
            else if (result != "true")
            {
                return false;
            }
        }

        if (!bp.CountHit())
        {
            return false;
        }

        if (bp.LogMessage is { } message)
        {
            mOnOutput(CallInspector(L, "message", message) + "\n");
            return false;
        }

        return true;
    }

    /// <summary>Called by the state's error handler, with the stack of the error still in place.</summary>
    internal static void OnScriptError(nint L)
    {
        if (LuaHooks.sDebugger is { StopOnErrors: true, mInStop: false } debugger
            && ReferenceEquals(LuaState.FromPointer(L), debugger.mState))
        {
            nuint length;
            var text = lua_type(L, 1) == LUA_TSTRING ? Encoding.UTF8.GetString(lua_tolstring(L, 1, &length), (int)length) : "(error object is not a string)";
            debugger.Stop(L, "exception", text);
        }
    }

    private void Stop(nint L, string reason, string? text)
    {
        mInStop = true;
        mStopL = L;
        mStep = StepKind.Continue;
        mResumeWith = StepKind.Continue;
        try
        {
            CallInspector(L, "stop", main: true);
            mOnStopped(this, new ScriptStop(reason, text));
            if (!mDisposed && mState.IsAlive)
            {
                mStep = mResumeWith;
                mStepDepth = mStep == StepKind.Continue ? 0 : LogicalDepth(L);
            }
        }
        finally
        {
            mInStop = false;
            mStopL = 0;
        }

        if (mDisposed || !mState.IsAlive)
        {
            return;
        }

        UpdateMainHook();
        if (L != mMain)
        {
            var sample = lua_gethookmask(L) & LuaHooks.SampleMask;
            LuaHooks.SetMask(L, (NeedsHook ? LuaHooks.DebugMask : 0) | sample, 1);
        }
    }

    // The stopped world's view. Each result is a JSON text in the protocol's body shape.
    public string StackTrace(int start, int count) => Inspect("stack", start, count);

    public string Scopes(int frameId) => Inspect("scopes", frameId);

    public string Variables(int reference, string? filter, int start, int count) =>
        Inspect("variables", reference, filter ?? string.Empty, start, count);

    public string Evaluate(int frameId, string expression) => Inspect("evaluate", frameId, expression);

    public string SetVariable(int reference, string name, string value) => Inspect("setVariable", reference, name, value);

    private string Inspect(string entry, params object[] args)
    {
        if (!mInStop)
        {
            return "{\"error\":\"the scripts are running\"}";
        }

        return CallInspector(mStopL, entry, false, args);
    }

    private string CallInspector(nint L, string entry, string text) => CallInspector(L, entry, false, text);

    private string CallInspector(nint L, string entry, bool main, params object[] args)
    {
        var top = lua_gettop(L);
        lua_checkstack(L, args.Length + 8);
        lua_rawgeti(L, LUA_REGISTRYINDEX, mInspectorRef);
        LuaMarshal.PushString(L, entry);
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        lua_settop(L, -2);
        var n = args.Length;
        if (main)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
            n++;
        }

        foreach (var arg in args)
        {
            if (arg is int number)
            {
                lua_pushinteger(L, number);
            }
            else
            {
                LuaMarshal.PushString(L, (string)arg);
            }
        }

        try
        {
            var status = lua_pcallk(L, n, 1, 0, 0, 0);
            var text = LuaMarshal.ToStringArg(L, -1) ?? string.Empty;
            if (status != LUA_OK)
            {
                Log.Warning($"script debugger: {entry} failed: {text}");
                return "{\"error\":" + System.Text.Json.JsonSerializer.Serialize(text) + "}";
            }

            return text;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }

        mDisposed = true;
        mBreakpoints.Clear();
        mStep = StepKind.Continue;
        mPausePending = false;
        if (ReferenceEquals(LuaHooks.sDebugger, this))
        {
            LuaHooks.sDebugger = null;
            NativeCallFilter.SetFiltering(false);
            NativeCallFilter.SetChunks([]);
        }

        if (mState.IsAlive)
        {
            UpdateMainHook();
            luaL_unref(mState.Handle, LUA_REGISTRYINDEX, mInspectorRef);
        }
    }

    private static int LoadInspector(nint L, int top)
    {
        using var stream = typeof(LuaDebugger).Assembly.GetManifestResourceStream("Kx.Lua.Debug.inspector.lua")
            ?? throw new InvalidOperationException("the debugger's inspector script is missing");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        if (LuaState.LoadChunk(L, buffer.ToArray(), "=debugger") != LUA_OK)
        {
            throw new InvalidOperationException("debugger inspector: " + LuaMarshal.ToStringArg(L, -1));
        }

        LuaThunks.PushClosure(L, MembersThunk);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        if (lua_pcallk(L, 2, 1, 0, 0, 0) != LUA_OK)
        {
            throw new InvalidOperationException("debugger inspector: " + LuaMarshal.ToStringArg(L, -1));
        }

        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static nint CFunctionOf(nint L, string chunk, int top)
    {
        if (LuaState.LoadChunk(L, Encoding.UTF8.GetBytes(chunk), "=debugger") != LUA_OK || lua_pcallk(L, 0, 1, 0, 0, 0) != LUA_OK)
        {
            return 0;
        }

        var function = lua_tocfunction(L, -1);
        lua_settop(L, top);
        return function;
    }

    /// <summary>A host object's script-visible members: { type = name, member names... }, or nil.</summary>
    private static int HostMembers(nint L)
    {
        var state = LuaState.FromPointer(L);
        if (!state.TryGetObject(L, 1, out var obj) || LuaTypes.Find(obj!.GetType()) is not { } info)
        {
            lua_pushnil(L);
            return 1;
        }

        lua_createtable(L, info.InstanceGetters.Count, 1);
        LuaMarshal.PushString(L, "type");
        LuaMarshal.PushString(L, info.ScriptName);
        lua_rawset(L, -3);
        var i = 1;
        foreach (var (name, _) in info.InstanceGetters)
        {
            LuaMarshal.PushString(L, name);
            lua_rawseti(L, -2, i++);
        }

        return 1;
    }
}
