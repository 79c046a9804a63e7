using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>
/// Every host function a script can call is one managed thunk behind a single native entry point;
/// the thunk's number travels as the closure's upvalue. An exception escaping a thunk becomes a Lua
/// error in the calling script carrying its message. Raising it from managed code would jump over
/// managed frames, so the failing call instead leaves a to-be-closed value on its stack whose
/// <c>__close</c> raises the error: Lua runs it as the call returns, once the thunk's frames are gone.
/// The call that succeeds pays nothing for it.
/// </summary>
internal static unsafe class LuaThunks
{
    private static readonly object Gate = new();
    private static Entry[] sEntries = new Entry[256];
    private static int sCount = 1;

    internal sealed class Entry(Func<nint, int> thunk, string name, nint native)
    {
        public readonly Func<nint, int> Thunk = thunk;
        public readonly string Name = name;
        public readonly nint Native = native;
    }

    /// <summary>
    /// Adds a thunk for the life of the process; the number is stable across states. Every thunk
    /// raises its failures in the script.
    /// </summary>
    public static int Add(Func<nint, int> thunk, string name) => Add(thunk, name, 0);

    /// <summary>
    /// Adds a thunk that is also a C function of its own (generated, catching its exceptions into
    /// <see cref="Fail"/>): scripts get that function, with the number as its upvalue for the error's name.
    /// </summary>
    internal static int Add(Func<nint, int> thunk, string name, nint native)
    {
        lock (Gate)
        {
            if (sCount == sEntries.Length)
            {
                Array.Resize(ref sEntries, sEntries.Length * 2);
            }

            sEntries[sCount] = new Entry(thunk, name, native);
            return sCount++;
        }
    }

    public static string NameOf(int id) => sEntries[id].Name;

    public static Func<nint, int> ThunkOf(int id) => sEntries[id].Thunk;

    /// <summary>Pushes the C closure of a thunk.</summary>
    public static void PushClosure(nint L, int id)
    {
        lua_pushlightuserdata(L, (void*)(nint)id);
        var native = sEntries[id].Native;
        lua_pushcclosure(L, native != 0 ? (delegate* unmanaged[Cdecl]<nint, int>)native : &Dispatch, 1);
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
            return Fail(L, entry.Name, e);
        }
    }

    /// <summary>
    /// The text a failed call raises: a module's own error as it is, any other failure after the
    /// name of the call, both after the calling script's position (as Lua's own errors read).
    /// </summary>
    internal static string MessageOf(string name, Exception e) => e is LuaRaiseException ? e.Message : $"{name}: {e.Message}";

    // Module glue chunks ("=pb", "=rapidjson", ...) sit between a script and a module's host
    // function; a module error names the script's position, as the library's own C function would.
    private static readonly HashSet<string> sGlueChunks = [];

    internal static void AddGlueChunk(string name)
    {
        lock (sGlueChunks)
        {
            sGlueChunks.Add(name + ":");
        }
    }

    private static string CallerPosition(nint L, bool skipGlue)
    {
        for (var level = 1; ; level++)
        {
            luaL_where(L, level);
            var where = LuaMarshal.ToStringArg(L, -1) ?? string.Empty;
            lua_settop(L, -2);
            if (!skipGlue || level == 8 || !IsGlue(where))
            {
                return where;
            }
        }
    }

    private static bool IsGlue(string where)
    {
        if (where.Length == 0)
        {
            return false;
        }

        lock (sGlueChunks)
        {
            foreach (var glue in sGlueChunks)
            {
                if (where.StartsWith(glue, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Arranges for the failure to be raised in the script once this call has returned.</summary>
    internal static int Fail(nint L, string name, Exception e)
    {
        try
        {
            if (lua_checkstack(L, 4) == 0)
            {
                throw new InvalidOperationException("no Lua stack left to report the error");
            }

            var where = CallerPosition(L, e is LuaRaiseException);
            LuaState.FromPointer(L).PushFailure(L, where + MessageOf(name, e));
            lua_toclose(L, -1);
            return 0;
        }
        catch (Exception inner)
        {
            // Nothing left to raise with: the call gives no results, and the log says why.
            Console.Error.WriteLine($"[error] Lua call {name} failed: {e.Message} ({inner.Message})");
            return 0;
        }
    }
}
