/*
 * Binds the host to the native lua54 library through source-generated P/Invoke, and mirrors the
 * constants, two macros and the debug record that the C headers would otherwise supply. Callers
 * work on a raw state pointer: they push values to its stack, call, read results by index, then
 * restore the top with lua_settop, as ScriptTable does. LuaHeap creates and closes states through
 * the same bindings. Values the host keeps between calls sit in the registry as integer
 * references, which ScriptHandle pushes back with lua_rawgeti. Constants and the record layout
 * must agree with the native build, since nothing checks them at run time.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kx.Lua.Native;

/// <summary>
/// The Lua 5.4 C API. Calls that can neither allocate nor run Lua code (and so can never re-enter
/// managed code through a finaliser or metamethod) skip the GC transition: they sit on every
/// host-to-script and script-to-host call.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// Status codes returned by lua_pcallk, luaL_loadbufferx, lua_resume and lua_status. LUA_YIELD
    /// is not a failure, so a resume has failed only when the code is above 1.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// LUA_TNONE is what lua_type gives for an acceptable index with no value behind it, which is
    /// different from a slot holding nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Must equal the limit compiled into the native library, because the registry's pseudo-index
    /// is computed from it: -1000000 - 1000 = -1001000. With another value, registry access would
    /// address the wrong slot.
    /// </summary>
    public const int LUAI_MAXSTACK = 1000000;
    public const int LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// Both special references are negative, so the Reference &gt; 0 test in ScriptHandle rejects
    /// them together with the 0 left by Dispose.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// LUA_GCCOUNT gives whole kilobytes and LUA_GCCOUNTB the remaining bytes, so the heap size is
    /// count * 1024 + countb: 3 and 512 mean 3584 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    /// <summary>
    /// Upvalues are addressed below the registry and count from 1: the first is -1001001, the
    /// second -1001002.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    // lua_getextraspace is a macro: the block of pointer size just below the thread structure,
    // copied from the main thread into every new thread.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint* lua_getextraspace(nint L) => (nint*)(L - sizeof(nint));

    [LibraryImport(Lib)] public static partial nint luaL_newstate();
    [LibraryImport(Lib)] public static partial nint lua_newstate(nint f, nint ud);
    /// <summary>
    /// Writes the allocator's user data through ud and returns the allocator. LuaHeap.Close reads
    /// both before lua_close, because the state cannot be queried afterwards and the heap must
    /// outlive it.
    /// </summary>
    [LibraryImport(Lib)] public static partial nint lua_getallocf(nint L, nint* ud);
    [LibraryImport(Lib)] public static partial nint lua_atpanic(nint L, nint panicf);
    [LibraryImport(Lib)] public static partial void lua_setwarnf(nint L, nint f, nint ud);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(nint L);
    [LibraryImport(Lib)] public static partial void lua_close(nint L);
    [LibraryImport(Lib)] public static partial int lua_gc(nint L, int what, int data);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    /// <summary>
    /// Turns a top-relative index into a fixed one, so it stays valid after further pushes: with
    /// three values on the stack, -1 becomes 3. Pseudo-indices come back unchanged.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    /// <summary>
    /// Rotates the slots from idx to the top by n places towards the top: a, b, c with idx 1 and n
    /// 1 becomes c, a, b. Inserting and removing slots are built from this.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(nint L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_copy(nint L, int from, int to);
    /// <summary>
    /// Pushes do not grow the stack themselves, so code pushing more than the few slots Lua
    /// guarantees must reserve them here first. Returns 0 when the stack cannot grow. Growing
    /// reallocates, hence the ordinary transition.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_checkstack(nint L, int n);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(nint L, int idx);
    /// <summary>
    /// A value that cannot be converted yields 0, so only isnum tells a failure from a real zero.
    /// Pass null when that does not matter.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint lua_rawlen(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(nint L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_tothread(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_topointer(nint L, int idx);

    // May convert a number in place, which allocates.
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(nint L, int idx, nuint* len);

    // The same for a slot known to hold a string: nothing is converted, nothing allocated.
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static partial byte* lua_tostringslot(nint L, int idx, nuint* len);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(nint L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, void* p);
    /// <summary>
    /// Pushes t[n] without metamethods and returns its type. With LUA_REGISTRYINDEX this is how a
    /// stored reference becomes a stack value again.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(nint L, int idx, long n);

    /// <summary>
    /// Takes an explicit length, so the text may contain zero bytes and needs no terminator. Lua
    /// makes its own copy, so the buffer only has to live for the call.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [LibraryImport(Lib)] public static partial int lua_pushthread(nint L);

    [LibraryImport(Lib)] public static partial int lua_getglobal(nint L, byte* name);
    [LibraryImport(Lib)] public static partial int lua_gettable(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_getfield(nint L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial int lua_geti(nint L, int idx, long n);
    // Raw access runs no metamethod, allocates nothing and cannot call back into managed code.
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(nint L, nuint size, int nuvalue);
    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so the caller must pop only
    /// after a non-zero result.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_getmetatable(nint L, int idx);

    [LibraryImport(Lib)] public static partial void lua_setglobal(nint L, byte* name);
    [LibraryImport(Lib)] public static partial void lua_settable(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_setfield(nint L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial void lua_seti(nint L, int idx, long n);
    /// <summary>
    /// Pops the key and the value. Unlike lua_rawget it may allocate, when a new key makes the
    /// table grow, so it keeps the GC transition.
    /// </summary>
    [LibraryImport(Lib)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(nint L, int idx, long n);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(nint L, int idx);

    /// <summary>
    /// Pops the function and its arguments, and leaves either the results or one error value. msgh
    /// is the stack index of a message handler, or 0 for none; with k at 0 this is a plain
    /// lua_pcall.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);
    /// <summary>
    /// Pops a key and pushes the next pair, or pushes nothing and returns 0 at the end. The key
    /// must stay unchanged between steps, so a loop drops only the value.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_next(nint L, int idx);
    /// <summary>
    /// Pops the value and returns its key in table t; nil is not stored and gives LUA_REFNIL. The
    /// value stays reachable until luaL_unref frees that key for reuse.
    /// </summary>
    [LibraryImport(Lib)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(nint L, int t, int r);
    [LibraryImport(Lib)] public static partial void luaL_traceback(nint L, nint L1, byte* msg, int level);
    [LibraryImport(Lib)] public static partial void lua_len(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_toclose(nint L, int idx);
    [LibraryImport(Lib)] public static partial void luaL_where(nint L, int lvl);
    [LibraryImport(Lib)] public static partial nint lua_newthread(nint L);
    /// <summary>
    /// nres receives how many yielded or returned values lie on top of the coroutine's own stack;
    /// the caller must remove them before resuming it again.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_resume(nint L, nint from, int narg, int* nres);

    // The debug interface (script debugger and profiler). lua_sethook may be called from any thread.
    public const int LUA_HOOKCALL = 0;
    public const int LUA_HOOKRET = 1;
    public const int LUA_HOOKLINE = 2;
    public const int LUA_HOOKCOUNT = 3;
    public const int LUA_HOOKTAILCALL = 4;
    /// <summary>
    /// A mask is 1 shifted by its event number: LUA_HOOKLINE is 2, so LUA_MASKLINE is 4. Tail calls
    /// have no mask and are reported under LUA_MASKCALL.
    /// </summary>
    public const int LUA_MASKCALL = 1;
    public const int LUA_MASKRET = 2;
    public const int LUA_MASKLINE = 4;
    public const int LUA_MASKCOUNT = 8;
    public const int LUA_RIDX_MAINTHREAD = 1;

    /// <summary>
    /// count matters only when the mask includes LUA_MASKCOUNT. A mask of 0 removes the hook.
    /// </summary>
    [LibraryImport(Lib)] public static partial void lua_sethook(nint L, delegate* unmanaged[Cdecl]<nint, LuaDebugRecord*, void> f, int mask, int count);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gethookmask(nint L);
    /// <summary>
    /// Level 0 is the running function and level 1 its caller; 0 is returned past the last level.
    /// It fills in CallInfo, which lua_getinfo and lua_getlocal then need to find the frame.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_getstack(nint L, int level, LuaDebugRecord* ar);
    /// <summary>
    /// Only the fields selected by the letters in what are written; the others keep whatever the
    /// record held before.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_getinfo(nint L, byte* what, LuaDebugRecord* ar);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_tocfunction(nint L, int idx);
    /// <summary>
    /// Pushes the local's value and returns its name, or returns null and pushes nothing when n is
    /// out of range, which ends an enumeration.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_getlocal(nint L, LuaDebugRecord* ar, int n);
    [LibraryImport(Lib)] public static partial byte* lua_getupvalue(nint L, int funcindex, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_status(nint L);
}

/// <summary>lua_Debug of Lua 5.4, public part and the private call-info pointer.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebugRecord
{
    /// <summary>
    /// Order and sizes must match the C struct, because Lua writes into this memory directly. In a
    /// 64-bit process ShortSource starts at byte 68 and its 60 bytes end at 128, where CallInfo
    /// follows without padding.
    /// </summary>
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public nuint SourceLength;
    /// <summary>
    /// -1 when no line is known, as for C functions.
    /// </summary>
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte Upvalues;
    public byte Parameters;
    public byte IsVararg;
    public byte IsTailCall;
    public ushort FirstTransfer;
    public ushort Transfers;
    public fixed byte ShortSource[60];
    public nint CallInfo;
}
