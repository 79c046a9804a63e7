using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kx.Engine.Diagnostics;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>
/// Every host function a script can call is one managed thunk behind a single native entry point;
/// the thunk's number travels as the closure's upvalue. A thunk never lets an exception unwind
/// into Lua: raising a Lua error from managed code would jump over managed frames, so a failing
/// call is logged and returns nothing, or, for functions that must raise, hands an error marker to
/// a Lua wrapper that raises it.
/// </summary>
internal static unsafe class LuaThunks
{
    /// <summary>First result of a raising function that failed; the second is the message.</summary>
    internal static readonly void* ErrorMarker = (void*)0x4B58_4552_524F_5221;

    private static readonly object Gate = new();
    private static Entry[] sEntries = new Entry[256];
    private static int sCount = 1;

    internal sealed class Entry(Func<nint, int> thunk, string name, bool raises)
    {
        public readonly Func<nint, int> Thunk = thunk;
        public readonly string Name = name;
        public readonly bool Raises = raises;
    }

    /// <summary>Adds a thunk for the life of the process; the number is stable across states.</summary>
    public static int Add(Func<nint, int> thunk, string name, bool raises = false)
    {
        lock (Gate)
        {
            if (sCount == sEntries.Length)
            {
                Array.Resize(ref sEntries, sEntries.Length * 2);
            }

            sEntries[sCount] = new Entry(thunk, name, raises);
            return sCount++;
        }
    }

    public static string NameOf(int id) => sEntries[id].Name;

    public static bool Raises(int id) => sEntries[id].Raises;

    /// <summary>Pushes the plain C closure of a thunk (raising thunks need <see cref="LuaState.PushFunction"/>).</summary>
    public static void PushClosure(nint L, int id)
    {
        lua_pushlightuserdata(L, (void*)(nint)id);
        lua_pushcclosure(L, &Dispatch, 1);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint L)
    {
        var entry = sEntries[(int)(nint)lua_touserdata(L, lua_upvalueindex(1))];
        try
        {
            return entry.Thunk(L);
        }
        catch (Exception e)
        {
            return Fail(L, entry, e);
        }
    }

    private static int Fail(nint L, Entry entry, Exception e)
    {
        try
        {
            var message = e is LuaArgumentException or LuaScriptException or LuaRaiseException
                ? e.Message
                : $"{e.GetType().Name}: {e.Message}";
            if (entry.Raises)
            {
                lua_pushlightuserdata(L, ErrorMarker);
                LuaMarshal.PushString(L, message);
                return 2;
            }

            var trace = LuaMarshal.Traceback(L);
            Log.Write(LogLevel.Error, $"Lua call {entry.Name} failed: {message}", trace);
            return 0;
        }
        catch (Exception inner) when (inner is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"[error] Lua call {entry.Name} failed: {inner.Message}");
            return 0;
        }
        catch (OutOfMemoryException)
        {
            return 0;
        }
    }
}
