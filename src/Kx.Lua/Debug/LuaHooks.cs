using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kx.Engine.Diagnostics;
using Kx.Lua.Native;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Debug;

/// <summary>
/// The one Lua hook of the process, shared by the debugger (call and line events) and the
/// profiler (count and return events). No hook is set on any thread unless one of them needs it.
/// </summary>
internal static unsafe class LuaHooks
{
    internal const int DebugMask = LUA_MASKCALL | LUA_MASKLINE;
    internal const int SampleMask = LUA_MASKCOUNT | LUA_MASKRET;

    internal static LuaDebugger? sDebugger;
    internal static ScriptProfiler? sProfiler;

    // The function handed to Lua: the managed hook, or the C call filter in front of it once a
    // debugger is attached. Read by the profiler's timer thread too; a pointer store is atomic.
    private static delegate* unmanaged[Cdecl]<nint, LuaDebugRecord*, void> sFunction = &Hook;

    internal static delegate* unmanaged[Cdecl]<nint, LuaDebugRecord*, void> ManagedHook => &Hook;

    /// <summary>Off: a debugger attached from now on leaves the C call filter out (the fallback's tests).</summary>
    internal static bool CallFilterEnabled { get; set; } = true;

    /// <summary>A debugger attaches: put the C call filter in front of the managed hook when it is there.</summary>
    internal static void UseCallFilter()
    {
        var filter = CallFilterEnabled ? NativeCallFilter.Hook : 0;
        sFunction = filter != 0 ? (delegate* unmanaged[Cdecl]<nint, LuaDebugRecord*, void>)filter : &Hook;
    }

    /// <summary>Sets the mask on a thread, keeping the other user's part of it; 0 removes the hook.</summary>
    internal static void SetMask(nint L, int mask, int count = 0)
    {
        if (mask == 0)
        {
            lua_sethook(L, null, 0, 0);
        }
        else
        {
            lua_sethook(L, sFunction, mask, (mask & LUA_MASKCOUNT) != 0 ? Math.Max(count, 1) : 0);
        }
    }

    /// <summary>A state is about to close: the profiler's timer must not arm a hook on it any more.</summary>
    internal static void Closing(LuaState state) => sProfiler?.Detach(state);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook(nint L, LuaDebugRecord* ar)
    {
        try
        {
            switch (ar->Event)
            {
                case LUA_HOOKCOUNT:
                case LUA_HOOKRET:
                    if (sProfiler is { } profiler)
                    {
                        profiler.OnSample(L, ar);
                    }
                    else
                    {
                        SetMask(L, lua_gethookmask(L) & ~SampleMask);
                    }

                    break;
                default:
                    if (sDebugger is { } debugger)
                    {
                        debugger.OnHook(L, ar);
                    }
                    else
                    {
                        SetMask(L, lua_gethookmask(L) & ~DebugMask);
                    }

                    break;
            }
        }
        catch (Exception e)
        {
            // Nothing may cross back into the Lua runtime as an exception.
            Log.Error($"script debugger hook failed: {e.Message}");
        }
    }

    internal static string ChunkName(LuaDebugRecord* ar) =>
        ar->Source == null ? string.Empty : Marshal.PtrToStringUTF8((nint)ar->Source, (int)ar->SourceLength);

    internal static string? Text(byte* p) => p == null ? null : Marshal.PtrToStringUTF8((nint)p);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Depth(nint L)
    {
        LuaDebugRecord record;
        var level = 0;
        while (lua_getstack(L, level, &record) != 0)
        {
            level++;
        }

        return level;
    }
}
