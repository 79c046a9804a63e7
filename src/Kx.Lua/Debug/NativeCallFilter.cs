using System.Runtime.InteropServices;
using System.Text;
using Kx.Engine.Diagnostics;
using Kx.Lua.Native;

namespace Kx.Lua.Debug;

/// <summary>
/// The C call filter (call_filter.c, built next to this assembly) that sits in front of the
/// managed hook and drops the call events the debugger would ignore, so a breakpoint in one file
/// does not send every Lua call of the game through managed code. Main thread only, like the
/// debugger. Without the library the managed hook sees every event, as it did before.
/// </summary>
internal static unsafe class NativeCallFilter
{
    private const string Library = "kx_call_filter";

    private static bool sLoaded;
    private static State* sState;
    private static nint sHook;
    private static ChunkName* sChunks;

    /// <summary>The filter's hook, or 0 when the library is not there.</summary>
    internal static nint Hook
    {
        get
        {
            Load();
            return sHook;
        }
    }

    /// <summary>The chunks whose calls reach the managed hook while <see cref="SetFiltering"/> is on.</summary>
    internal static void SetChunks(IEnumerable<string> chunks)
    {
        if (sState == null)
        {
            return;
        }

        var names = chunks.Select(Encoding.UTF8.GetBytes).ToArray();
        var block = (ChunkName*)NativeMemory.Alloc((nuint)(names.Length * sizeof(ChunkName) + names.Sum(n => n.Length) + 1));
        var text = (byte*)(block + names.Length);
        for (var i = 0; i < names.Length; i++)
        {
            names[i].CopyTo(new Span<byte>(text, names[i].Length));
            block[i] = new ChunkName { Text = text, Length = (nuint)names[i].Length };
            text += names[i].Length;
        }

        sState->Chunks = block;
        sState->ChunkCount = names.Length;
        NativeMemory.Free(sChunks);
        sChunks = block;
    }

    /// <summary>On: only calls into chunks with breakpoints and coroutine resumes reach the managed hook.</summary>
    internal static void SetFiltering(bool on)
    {
        if (sState != null)
        {
            sState->Filtering = on ? 1 : 0;
        }
    }

    /// <summary>The two host functions whose calls start a coroutine (the same in every state).</summary>
    internal static void SetResumeFunctions(nint resume, nint wrapped)
    {
        if (sState != null)
        {
            sState->Resume = resume;
            sState->Wrapped = wrapped;
        }
    }

    private static void Load()
    {
        if (sLoaded)
        {
            return;
        }

        sLoaded = true;
        nint stateOf = 0, hook = 0, getInfo = 0, toCFunction = 0, setTop = 0;
        var found = NativeLibrary.TryLoad(Library, typeof(NativeCallFilter).Assembly, DllImportSearchPath.AssemblyDirectory, out var library)
            && NativeLibrary.TryGetExport(library, "kx_call_filter_state", out stateOf)
            && NativeLibrary.TryGetExport(library, "kx_call_filter_hook", out hook)
            && NativeLibrary.TryLoad("lua54", typeof(LuaNative).Assembly, null, out var lua)
            && NativeLibrary.TryGetExport(lua, "lua_getinfo", out getInfo)
            && NativeLibrary.TryGetExport(lua, "lua_tocfunction", out toCFunction)
            && NativeLibrary.TryGetExport(lua, "lua_settop", out setTop);
        if (!found)
        {
            Log.Warning("script debugger: the native call filter (lib" + Library + ") is missing; every Lua call goes through the managed hook");
            return;
        }

        var state = ((delegate* unmanaged[Cdecl]<State*>)stateOf)();
        state->GetInfo = getInfo;
        state->ToCFunction = toCFunction;
        state->SetTop = setTop;
        state->Managed = (nint)LuaHooks.ManagedHook;
        state->Filtering = 0;
        sState = state;
        sHook = hook;
    }

    /// <summary>kx_call_filter of call_filter.c.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct State
    {
        public nint GetInfo;
        public nint ToCFunction;
        public nint SetTop;
        public nint Managed;
        public nint Resume;
        public nint Wrapped;
        public int Filtering;
        public int ChunkCount;
        public ChunkName* Chunks;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ChunkName
    {
        public byte* Text;
        public nuint Length;
    }
}
