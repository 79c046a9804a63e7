/*
 * Owns a Lua state and carries values and control between it and the host. Construction opens the
 * libraries, builds the registry helpers, restricts the library and places host types; calls into
 * Lua then run between BeginCall and EndCall, which supply the error handler, count nesting and
 * carry out a delayed close. Host objects reach scripts as small userdata boxes holding a handle
 * into mObjects, and the box's __gc frees that handle. Native callbacks find their LuaState again
 * through an id kept in Lua's extra space. References released at a bad moment wait in a queue
 * until the next BeginCall.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using Kx.Engine.Diagnostics;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>
/// One Lua 5.4 state: standard libraries, custom module loaders, built-in modules for
/// <c>require</c>, the registered host types, chunks run by name and globals read as handles.
/// Main thread only. Scripts reach the host only through <see cref="LuaTypes"/>: no CLR import,
/// no native library loading.
/// </summary>
public sealed unsafe class LuaState : IDisposable
{
    /// <summary>
    /// Tag in the first word of each 16-byte box; the second word is the handle. Readers compare
    /// the tag before they use the handle as an index.
    /// </summary>
    private const long ObjectMagic = 0x4B58_4F42_4A45_4354;

    /// <summary>
    /// Held while a slot of sStates is claimed or cleared. FromPointer reads the array without it.
    /// </summary>
    private static readonly object StatesGate = new();
    /// <summary>
    /// Live states by id. Slot 0 stays empty because the search for a free slot starts at 1.
    /// </summary>
    private static LuaState?[] sStates = new LuaState?[8];

    /// <summary>
    /// These thunks are added once, in static initialisation, and shared by the states; each number
    /// is what LuaThunks.PushClosure needs to push the function. None captures a state, so the
    /// handlers that need one call FromPointer.
    /// </summary>
    private static readonly int SearcherThunk = LuaThunks.Add(Searcher, "require searcher");
    private static readonly int MessageHandlerThunk = LuaThunks.Add(MessageHandler, "error handler");
    private static readonly int CollectThunk = LuaThunks.Add(CollectObject, "__gc");
    private static readonly int ToStringThunk = LuaThunks.Add(ObjectToString, "__tostring");
    private static readonly int EqualsThunk = LuaThunks.Add(ObjectEquals, "__eq");
    private static readonly int CannotSetThunk = LuaThunks.Add(CannotSet, "__newindex");
    private static readonly int MissingThunk = LuaThunks.Add(NoSuchMember, "__index");

    private readonly int mId;
    private readonly List<LuaLoader> mLoaders = [];
    private readonly Dictionary<Type, object> mModuleData = [];
    /// <summary>
    /// Registry references given up on another thread or during a call, when the registry is not to
    /// be touched. BeginCall empties it.
    /// </summary>
    private readonly ConcurrentQueue<int> mReleasedRefs = new();
    /// <summary>
    /// Handle of each reference-type object by identity, not by Equals, so two equal but distinct
    /// objects keep separate boxes.
    /// </summary>
    private readonly Dictionary<object, int> mHandles = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> mFreeHandles = new();
    /// <summary>
    /// Host objects by handle, which keeps them alive while a script holds the box. Slot 0 is
    /// unused, so a zero handle marks a box already collected. mObjectIndexes runs parallel and
    /// must be resized and cleared with it.
    /// </summary>
    private object?[] mObjects = new object?[64];
    private LuaMemberIndex?[] mObjectIndexes = new LuaMemberIndex?[64];
    private int mNextHandle = 1;
    /// <summary>
    /// Registry reference of each type's metatable by type id; 0 means this state has not made it
    /// yet.
    /// </summary>
    private int[] mMetatableRefs = new int[16];
    private LuaMemberIndex?[] mMemberIndexes = new LuaMemberIndex?[16];
    private int mHelpersRef;
    private int mListMetatableRef;
    private int mFailureRef;
    private int mKeysRef;
    /// <summary>
    /// Table from handle to userdata with weak values, so an object pushed again gives the same
    /// userdata without the cache keeping it alive.
    /// </summary>
    private int mObjectCacheRef;
    private int mMessageHandlerRef;
    private int mReleasedCount;
    private int mPlacedTypes;
    /// <summary>
    /// Calls between BeginCall and EndCall now in progress, nested ones included. The state may be
    /// closed only at zero.
    /// </summary>
    private int mDepth;
    private bool mCloseRequested;
    private nint mL;

    public LuaState()
    {
        mL = Native.LuaHeap.NewState();
        if (mL == 0)
        {
            throw new InvalidOperationException("Lua state could not be created");
        }

        lock (StatesGate)
        {
            // With the first eight slots in use apart from slot 0, the search gives -1; the new id
            // is then 8 and the array grows to 16.
            var id = Array.IndexOf(sStates, null, 1);
            if (id < 0)
            {
                id = sStates.Length;
                Array.Resize(ref sStates, sStates.Length * 2);
            }

            sStates[id] = this;
            mId = id;
        }

        *lua_getextraspace(mL) = mId;
        // The id is written before this point because any thunk that runs later may call
        // FromPointer. The libraries come before SetUp, which edits the package table, and SetUp
        // comes before DoString, which needs the message handler reference.
        luaL_openlibs(mL);
        SetUp();
        DoString(LuaSandbox.Source, "=sandbox");
        PlaceNewTypes();
    }

    /// <summary>False once disposed; handles of a dead state refuse every call.</summary>
    public bool IsAlive => mL != 0 && !mCloseRequested;

    /// <summary>
    /// Throws as soon as a close is requested, even while the outer script call is still running on
    /// the open state.
    /// </summary>
    internal nint Handle => IsAlive ? mL : throw new ObjectDisposedException(nameof(LuaState));

    /// <summary>
    /// Works from a coroutine's pointer too, since Lua copies the main thread's extra space into
    /// each new thread.
    /// </summary>
    internal static LuaState FromPointer(nint L) => sStates[(int)*lua_getextraspace(L)]!;

    /// <summary>
    /// Searcher asks loaders in the order they were added, and the first one to return bytes wins.
    /// </summary>
    public void AddLoader(LuaLoader loader) => mLoaders.Add(loader);

    public bool RemoveLoader(LuaLoader loader) => mLoaders.Remove(loader);

    /// <summary>Makes <c>require(name)</c> open the module.</summary>
    public void RegisterModule(string name, LuaModule module)
    {
        var L = Handle;
        var top = lua_gettop(L);
        GetGlobalRaw(L, "package");
        PushString(L, "preload");
        lua_rawget(L, -2);
        PushString(L, name);
        // package.preload is read by the standard searcher that SetUp keeps in first place, so a
        // registered module wins over a custom loader's script of the same name.
        LuaThunks.PushClosure(L, LuaThunks.Add(
            l =>
            {
                // Open leaves the module value on top, and the single result returned here is what
                // require hands to the script.
                module.Open(l);
                return 1;
            },
            $"require '{name}'"));
        lua_rawset(L, -3);
        lua_settop(L, top);
        // Each companion gets its own preload entry, built from the parent's name so that opening
        // it can require the parent.
        foreach (var companion in module.Companions)
        {
            RegisterModule(companion, new CompanionModule(name, companion));
        }
    }

    /// <summary>Runs a chunk in the global environment and returns its results.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") => DoBytes(Encoding.UTF8.GetBytes(chunk), chunkName);

    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName = "chunk")
    {
        // From here the message handler is at top + 1 and the chunk at top + 2. A chunk that fails
        // to compile never runs the handler, so its exception carries no Lua trace.
        var top = BeginCall(out var L);
        try
        {
            var status = LoadChunk(L, chunk, chunkName);
            if (status != LUA_OK)
            {
                throw ReadError(L, top);
            }

            status = lua_pcallk(L, 0, LUA_MULTRET, top + 1, 0, 0);
            if (status != LUA_OK)
            {
                throw ReadError(L, top);
            }

            // Results take the chunk's place above the handler. With top 0 and three results the
            // height is 4, so the length is 4 - 0 - 1 = 3 and slots 2, 3 and 4 are read.
            var results = new object?[lua_gettop(L) - top - 1];
            for (var i = 0; i < results.Length; i++)
            {
                results[i] = LuaMarshal.ToAny(L, top + 2 + i);
            }

            return results;
        }
        finally
        {
            // Conversion must be finished by now, because EndCall may close the state if the chunk
            // asked for that.
            EndCall(L, top);
        }
    }

    /// <summary>The global function of that name, or null when it is absent or not a function.</summary>
    public ScriptFunction? GetFunction(string name)
    {
        var L = Handle;
        if (GetGlobalRaw(L, name) != LUA_TFUNCTION)
        {
            // Setting the top to -2 pops one value, here the global of the wrong type; the same
            // idiom is used throughout.
            lua_settop(L, -2);
            return null;
        }

        // luaL_ref pops the function and anchors it in the registry, so it outlives a later change
        // of the global. The ScriptFunction holds that reference.
        return new ScriptFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The global table of that name, or null when it is absent or not a table.</summary>
    public ScriptTable? GetTable(string name)
    {
        var L = Handle;
        if (GetGlobalRaw(L, name) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            return null;
        }

        return new ScriptTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>A global table read as text keys to text values (numbers become text), or null.</summary>
    public Dictionary<string, string>? GetStringMap(string name)
    {
        // The table's reference is given back as soon as the map has been built; a missing table
        // gives null.
        using var table = GetTable(name);
        return table?.ToStringMap();
    }

    public object? GetGlobal(string name)
    {
        var L = Handle;
        GetGlobalRaw(L, name);
        try
        {
            return LuaMarshal.ToAny(L, -1);
        }
        finally
        {
            // Pops the value even when the conversion throws, so the stack keeps its height.
            lua_settop(L, -2);
        }
    }

    public void SetGlobal(string name, object? value)
    {
        var L = Handle;
        LuaMarshal.PushAny(L, value);
        // lua_setglobal takes a C string, hence the added zero byte, and pops the value pushed
        // just before.
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            lua_setglobal(L, p);
        }
    }

    public ScriptTable NewTable()
    {
        var L = Handle;
        lua_createtable(L, 0, 0);
        return new ScriptTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Bytes the Lua heap holds.</summary>
    public long MemoryBytes => IsAlive ? (lua_gc(mL, LUA_GCCOUNT, 0) * 1024L) + lua_gc(mL, LUA_GCCOUNTB, 0) : 0;

    /// <summary>
    /// Closes the state. Called from inside a script call (a script asking for a restart), the
    /// close waits until that call has returned; the state refuses new calls at once.
    /// </summary>
    public void Dispose()
    {
        // A second call does nothing, also while the first is still waiting for a script call to
        // return.
        if (mL == 0 || mCloseRequested)
        {
            return;
        }

        mCloseRequested = true;
        // Inside a call the close is left to the EndCall that brings the depth back to zero.
        // Closing here would free the stack the running script is using.
        if (mDepth == 0)
        {
            Close();
        }
    }

    private void Close()
    {
        Debug.LuaHooks.Closing(this);
        // Closing a Lua state runs its remaining __gc metamethods, and CollectObject needs
        // FromPointer and the handle tables. So the slot and the tables are cleared only
        // afterwards.
        Native.LuaHeap.Close(mL);
        mL = 0;
        lock (StatesGate)
        {
            sStates[mId] = null;
        }

        Array.Clear(mObjects);
        Array.Clear(mObjectIndexes);
        mHandles.Clear();
        mReleasedRefs.Clear();
    }

    /// <summary>
    /// Returns the stack height before the message handler was pushed; callers pass top + 1 to
    /// lua_pcallk and must give top to EndCall in a finally block.
    /// </summary>
    internal int BeginCall(out nint L)
    {
        L = Handle;
        if (mReleasedCount != 0)
        {
            ReleasePendingRefs(L);
        }

        // Types registered since the last call get their global tables here, before the script can
        // look for them.
        if (mPlacedTypes != LuaTypes.Count)
        {
            PlaceNewTypes();
        }

        // Raised only after the steps above, so an exception from them leaves the depth unchanged,
        // with no EndCall needed.
        mDepth++;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, mMessageHandlerRef);
        return top;
    }

    /// <summary>
    /// Drops the handler and whatever lies above it. When a close is pending the stack is left
    /// alone: the outermost call closes the state, and inner ones merely unwind.
    /// </summary>
    internal void EndCall(nint L, int top)
    {
        mDepth--;
        if (mCloseRequested)
        {
            if (mDepth == 0)
            {
                Close();
            }

            return;
        }

        lua_settop(L, top);
    }

    /// <summary>
    /// Turns the error value on top into an exception and cuts the stack to top + 1, which keeps
    /// the message handler. A caller without a handler passes one less than its height, as
    /// OpenWithGlue does.
    /// </summary>
    internal LuaScriptException ReadError(nint L, int top)
    {
        nuint len;
        var p = lua_tolstring(L, -1, &len);
        // The text is copied before the pop below, since Lua may free the string once it leaves
        // the stack.
        var text = p == null ? "(error object is not a string)" : Encoding.UTF8.GetString(p, (int)len);
        lua_settop(L, top + 1);
        const string marker = "\nstack traceback:\n";
        var at = text.IndexOf(marker, StringComparison.Ordinal);
        // For "a:1: boom\nstack traceback:\n\t..." the message is "a:1: boom", and the trace
        // starts at "stack traceback:" because at + 1 skips the line break.
        return at < 0
            ? new LuaScriptException(text, string.Empty)
            : new LuaScriptException(text[..at], text[(at + 1)..]);
    }

    internal int RefValue(nint L, int idx)
    {
        // luaL_ref pops what it stores, so a copy is pushed first and the caller's stack stays as
        // it was.
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Frees a registry reference; safe from a finaliser thread.</summary>
    internal void ReleaseRef(int reference, bool onMainThread)
    {
        // luaL_ref gives a negative number for nil, which needs no release, and a closed state has
        // no registry left.
        if (reference <= 0 || mL == 0)
        {
            return;
        }

        // Lua is touched directly only on the main thread with no call running and no close
        // pending; in other cases the reference joins the queue.
        if (onMainThread && mDepth == 0 && !mCloseRequested)
        {
            luaL_unref(mL, LUA_REGISTRYINDEX, reference);
        }
        else
        {
            mReleasedRefs.Enqueue(reference);
            Interlocked.Increment(ref mReleasedCount);
        }
    }

    private void ReleasePendingRefs(nint L)
    {
        while (mReleasedRefs.TryDequeue(out var reference))
        {
            Interlocked.Decrement(ref mReleasedCount);
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
        }
    }

    internal bool TryGetObject(nint L, int idx, out object? obj)
    {
        obj = null;
        // Type and size are checked first, so that reading two 8-byte words stays within the
        // block.
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != 16)
        {
            return false;
        }

        var box = (long*)lua_touserdata(L, idx);
        if (box[0] != ObjectMagic || box[1] <= 0 || box[1] >= mNextHandle)
        {
            return false;
        }

        // The slot is null once the object has been released, and the result is then false.
        obj = mObjects[box[1]];
        return obj is not null;
    }

    /// <summary>
    /// Pushes a key string the binding uses often (a script value's field name), kept in this
    /// state by number: the calls that fetch it neither allocate nor leave the GC's cooperative mode.
    /// </summary>
    internal void PushKey(nint L, int id, byte* key, int length)
    {
        // The table is pushed first, then the key or nil. A nil is popped and AddKey pushes the
        // new string in its place, so both paths reach the rotate with the same two values.
        var keys = PushKeys(L);
        if (lua_rawgeti(L, keys, id) != LUA_TSTRING)
        {
            lua_settop(L, -2);
            AddKey(L, keys, id, key, length);
        }

        // Rotating and popping removes the table from under the key. This pair of calls serves the
        // same purpose wherever it appears in this class.
        lua_rotate(L, -2, 1);
        lua_settop(L, -2);
    }

    /// <summary>Pushes the key table and gives its slot.</summary>
    internal int PushKeys(nint L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, mKeysRef);
        return lua_gettop(L);
    }

    /// <summary>Stores a key the table at <paramref name="keys"/> lacks, and pushes it.</summary>
    internal static void AddKey(nint L, int keys, int id, byte* key, int length)
    {
        lua_pushlstring(L, key, (nuint)length);
        // One copy goes into the table and one stays for the caller. The keys argument must be an
        // absolute slot, as these pushes would shift a relative one.
        lua_pushvalue(L, -1);
        lua_rawseti(L, keys, id);
    }

    /// <summary>
    /// The object of slot 1 inside its own type's <c>__index</c>/<c>__newindex</c>: the slot is one
    /// of this state's boxes (scripts cannot reach those functions to call them on anything else).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ObjectOfBox(nint L, out LuaMemberIndex? index)
    {
        // Skips the type and length checks of TryGetObject, relying on the metatable being hidden
        // from scripts. A collected box has handle 0 and gives null.
        var box = (long*)lua_touserdata(L, 1);
        if (box != null && box[0] == ObjectMagic && box[1] > 0 && box[1] < mNextHandle)
        {
            index = mObjectIndexes[box[1]];
            return mObjects[box[1]];
        }

        index = null;
        return null;
    }

    internal void PushObject(nint L, object obj)
    {
        if (mHandles.TryGetValue(obj, out var existing))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, mObjectCacheRef);
            if (lua_rawgeti(L, -1, existing) == LUA_TUSERDATA)
            {
                lua_rotate(L, -2, 1);
                lua_settop(L, -2);
                return;
            }

            // The object is known but its weak cache entry is gone: the old box is dead and its
            // __gc has not run yet. Both pushed values are popped and a new box is made;
            // ReleaseHandle copes with the late __gc.
            lua_settop(L, -3);
        }

        var info = LuaTypes.Find(obj.GetType())
            ?? throw new LuaArgumentException($"{obj.GetType().FullName} is not visible to scripts");
        var handle = AllocateHandle(obj);
        var box = (long*)lua_newuserdatauv(L, 16, 0);
        // The box is filled before it gets its metatable, so the metamethods never see unset
        // memory.
        box[0] = ObjectMagic;
        box[1] = handle;
        PushMetatableOf(L, info);
        lua_setmetatable(L, -2);
        // Read after PushMetatableOf, because that call builds the type's member index on first
        // use. Types shown as tables have none, hence the null.
        mObjectIndexes[handle] = info.Id < mMemberIndexes.Length ? mMemberIndexes[info.Id] : null;
        // A value type is boxed anew at each conversion to object, so caching it by identity would
        // find nothing.
        if (!obj.GetType().IsValueType)
        {
            mHandles[obj] = handle;
            lua_rawgeti(L, LUA_REGISTRYINDEX, mObjectCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, handle);
            lua_settop(L, -2);
        }
    }

    private int AllocateHandle(object obj)
    {
        int handle;
        if (mFreeHandles.Count > 0)
        {
            // Handles of collected boxes are reused before the arrays grow.
            handle = mFreeHandles.Pop();
        }
        else
        {
            handle = mNextHandle++;
            if (handle >= mObjects.Length)
            {
                Array.Resize(ref mObjects, mObjects.Length * 2);
                // mObjects has already doubled, so its new length is the right one: handle 64
                // takes both arrays from 64 to 128.
                Array.Resize(ref mObjectIndexes, mObjects.Length);
            }
        }

        mObjects[handle] = obj;
        return handle;
    }

    private void ReleaseHandle(long handle)
    {
        var obj = mObjects[handle];
        // Releasing twice would put the handle on the free stack twice and later give it to two
        // objects.
        if (obj is null)
        {
            return;
        }

        mObjects[handle] = null;
        mObjectIndexes[handle] = null;
        // After a re-push the map may already name a newer handle for this object. Only the entry
        // for this very handle is removed.
        if (mHandles.TryGetValue(obj, out var current) && current == handle)
        {
            mHandles.Remove(obj);
        }

        mFreeHandles.Push((int)handle);
    }

    /// <summary>Pushes the metatable of a registered type, made once per state.</summary>
    internal void PushMetatableOf(nint L, LuaTypeInfo info)
    {
        if (info.Id >= mMetatableRefs.Length)
        {
            Array.Resize(ref mMetatableRefs, Math.Max(info.Id + 1, mMetatableRefs.Length * 2));
        }

        if (mMetatableRefs[info.Id] != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, mMetatableRefs[info.Id]);
            return;
        }

        var top = lua_gettop(L);
        // Sits at top + 1 for the protected call in the table branch and is dropped at the end in
        // both.
        lua_rawgeti(L, LUA_REGISTRYINDEX, mMessageHandlerRef);
        if (info.Shape is null)
        {
            lua_createtable(L, 0, 8);
            SetField(L, "__name", info.ScriptName);
            // With this field set, getmetatable gives scripts only the name and setmetatable
            // fails, so they cannot take the metamethods out. ObjectOfBox depends on that.
            SetField(L, "__metatable", info.ScriptName);
            SetClosure(L, "__gc", CollectThunk);
            SetClosure(L, "__tostring", ToStringThunk);
            SetClosure(L, "__eq", EqualsThunk);

            // The names of properties and fields stay keys of this table, so their strings stay interned.
            PushString(L, "__members");
            lua_createtable(L, 0, info.InstanceGetters.Count);
            MemberIndexes(info.Id) = LuaMemberIndex.Build(L, info);
            lua_rawset(L, -3);

            PushString(L, "__index");
            // PushIndex has to replace the method table with one value, as the rawset expects just
            // the key and its value above the metatable.
            PushMemberTable(L, info.InstanceMethods);
            LuaMemberIndex.PushIndex(L, info.Id);
            lua_rawset(L, -3);
            PushString(L, "__newindex");
            LuaMemberIndex.PushNewIndex(L, info.Id);
            lua_rawset(L, -3);
        }
        else
        {
            // Struct types become plain tables: the helper receives the name, methods, getters and
            // operators, and returns the metatable.
            PushHelper(L, "value");
            PushString(L, info.ScriptName);
            PushMemberTable(L, info.InstanceMethods);
            PushMemberTable(L, info.InstanceGetters);
            PushMemberTable(L, ValueOperators(info));
            if (lua_pcallk(L, 4, 1, top + 1, 0, 0) != LUA_OK)
            {
                throw ReadError(L, top);
            }
        }

        lua_pushvalue(L, -1);
        mMetatableRefs[info.Id] = luaL_ref(L, LUA_REGISTRYINDEX);
        // The handler lies under the metatable; rotating brings it to the top, where the next line
        // cuts it off and leaves only the metatable.
        lua_rotate(L, top + 1, -1);
        lua_settop(L, top + 1);
    }

    /// <summary>The property and field index of a type whose metatable this state has made.</summary>
    internal LuaMemberIndex MemberIndexOf(int typeId) => mMemberIndexes[typeId]!;

    /// <summary>
    /// Returns a reference into the array, to be assigned at once: a later resize would leave it
    /// pointing into the old array.
    /// </summary>
    private ref LuaMemberIndex? MemberIndexes(int typeId)
    {
        if (typeId >= mMemberIndexes.Length)
        {
            Array.Resize(ref mMemberIndexes, Math.Max(typeId + 1, mMemberIndexes.Length * 2));
        }

        return ref mMemberIndexes[typeId];
    }

    private static void SetField(nint L, string key, string value)
    {
        PushString(L, key);
        PushString(L, value);
        lua_rawset(L, -3);
    }

    private static void SetClosure(nint L, string key, int thunk)
    {
        PushString(L, key);
        LuaThunks.PushClosure(L, thunk);
        lua_rawset(L, -3);
    }

    /// <summary>A value type's C# operators and ToString as the metamethods of its tables.</summary>
    private static List<(string Name, int Thunk)> ValueOperators(LuaTypeInfo info)
    {
        var operators = new List<(string Name, int Thunk)>();
        foreach (var (name, thunk) in info.StaticMethods)
        {
            // Lua evaluates a > b as b < a and derives ~= from __eq, so the remaining comparison
            // operators need no entry. Names outside the list are skipped.
            var meta = name switch
            {
                "op_Addition" => "__add",
                "op_Subtraction" => "__sub",
                "op_Multiply" => "__mul",
                "op_Division" => "__div",
                "op_UnaryNegation" => "__unm",
                "op_Equality" => "__eq",
                "op_LessThan" => "__lt",
                "op_LessThanOrEqual" => "__le",
                _ => null,
            };
            if (meta is not null)
            {
                operators.Add((meta, thunk));
            }
        }

        foreach (var (name, thunk) in info.InstanceMethods)
        {
            if (name == nameof(ToString))
            {
                operators.Add(("__tostring", thunk));
            }
        }

        return operators;
    }

    private void PlaceNewTypes()
    {
        foreach (var info in LuaTypes.Since(mPlacedTypes))
        {
            // Counted before placing, so a type whose placement throws is not tried again by the
            // next BeginCall.
            mPlacedTypes++;

            // Every type gets its table, so a script can name a type that has no static members.
            PlaceType(info);
        }
    }

    /// <summary>Places a registered type's static members and enum values at its script name.</summary>
    private void PlaceType(LuaTypeInfo info)
    {
        var L = Handle;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, mMessageHandlerRef);
        // For "A.B" the loop starts at the globals, enters or creates A, then B, keeping only the
        // current table on the stack.
        var parts = info.ScriptName.Split('.');
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        for (var i = 0; i < parts.Length; i++)
        {
            PushString(L, parts[i]);
            // The lookup is raw, so a parent's __index for static members is not run. A value that
            // is not a table is replaced by a new one.
            if (lua_rawget(L, -2) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 4);
                PushString(L, parts[i]);
                lua_pushvalue(L, -2);
                // The stack holds parent, new table, key and table copy, so the parent is at -4.
                lua_rawset(L, -4);
            }

            lua_rotate(L, -2, 1);
            lua_settop(L, -2);
        }

        var table = lua_gettop(L);
        foreach (var (name, value) in info.EnumValues)
        {
            PushString(L, name);
            lua_pushinteger(L, value);
            lua_rawset(L, table);
        }

        foreach (var (name, thunk) in info.StaticMethods)
        {
            PushString(L, name);
            LuaThunks.PushClosure(L, thunk);
            lua_rawset(L, table);
        }

        // Getters are not stored as keys: a read then misses the table and reaches the host each
        // time, giving the current value. Methods and enum values are plain keys and need no
        // metatable.
        if (info.StaticGetters.Count > 0 || info.StaticSetters.Count > 0)
        {
            PushHelper(L, "statics");
            lua_pushvalue(L, table);
            PushString(L, info.ScriptName);
            PushMemberTable(L, info.StaticGetters);
            PushMemberTable(L, info.StaticSetters);
            if (lua_pcallk(L, 4, 0, top + 1, 0, 0) != LUA_OK)
            {
                throw ReadError(L, top);
            }
        }

        lua_settop(L, top);
    }

    private void PushMemberTable(nint L, List<(string Name, int Thunk)> members)
    {
        // Leaves the new table on top. When two members share a name, the later one replaces the
        // earlier.
        lua_createtable(L, 0, members.Count);
        foreach (var (name, thunk) in members)
        {
            PushString(L, name);
            LuaThunks.PushClosure(L, thunk);
            lua_rawset(L, -3);
        }
    }

    /// <summary>Pushes the box whose closing raises <paramref name="message"/> (see <see cref="LuaThunks"/>).</summary>
    internal void PushFailure(nint L, string message)
    {
        // The message goes to index 1, where the __close function of the prelude reads it. It is
        // raised only when the box is closed as a to-be-closed variable.
        lua_createtable(L, 1, 0);
        PushString(L, message);
        lua_rawseti(L, -2, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, mFailureRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>Per-state data of a built-in module (the loaded protobuf types, for one).</summary>
    internal T ModuleData<T>()
        where T : class, new()
    {
        // Created on first request and kept under its type, so each T has one instance per state.
        if (!mModuleData.TryGetValue(typeof(T), out var data))
        {
            mModuleData[typeof(T)] = data = new T();
        }

        return (T)data;
    }

    /// <summary>Gives the table on top the metatable of host lists (Add, Count, Contains, Remove, Clear).</summary>
    internal void SetListMetatable(nint L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, mListMetatableRef);
        lua_setmetatable(L, -2);
    }

    internal void PushMessageHandler(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, mMessageHandlerRef);

    private void PushHelper(nint L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, mHelpersRef);
        PushString(L, name);
        lua_rawget(L, -2);
        lua_rotate(L, -2, 1);
        lua_settop(L, -2);
    }

    /// <summary>
    /// Fills the registry references the other methods rely on. The message handler comes first
    /// because the prelude runs under it, and the helper table must be stored before PushHelper is
    /// used.
    /// </summary>
    private void SetUp()
    {
        var L = mL;
        LuaThunks.PushClosure(L, MessageHandlerThunk);
        mMessageHandlerRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        // Weak values let a box be collected while it is cached; a strong cache would keep __gc
        // from running and hold host objects until the close.
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        mObjectCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, mMessageHandlerRef);
        if (LoadChunk(L, Encoding.UTF8.GetBytes(LuaPrelude.Source), "=prelude") != LUA_OK)
        {
            throw ReadError(L, top);
        }

        // Pushed in the order the prelude unpacks its arguments: cannotSet, then missing.
        LuaThunks.PushClosure(L, CannotSetThunk);
        LuaThunks.PushClosure(L, MissingThunk);
        if (lua_pcallk(L, 2, 1, top + 1, 0, 0) != LUA_OK)
        {
            throw ReadError(L, top);
        }

        mHelpersRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushHelper(L, "failure");
        mFailureRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushHelper(L, "list");
        mListMetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_createtable(L, 16, 0);
        mKeysRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);

        // Scripts come from content bundles only: no files from disk, no native libraries.
        GetGlobalRaw(L, "package");
        // Setting the field to nil removes loadlib, and the empty paths leave the standard file
        // searchers nothing to try.
        PushString(L, "loadlib");
        lua_pushnil(L);
        lua_rawset(L, -3);
        PushString(L, "cpath");
        PushString(L, string.Empty);
        lua_rawset(L, -3);
        PushString(L, "path");
        PushString(L, string.Empty);
        lua_rawset(L, -3);
        PushString(L, "searchers");
        // The new list keeps only Lua's own first searcher, which reads package.preload, and puts
        // the custom loaders second. The file and native library searchers are left out.
        lua_createtable(L, 2, 0);
        PushString(L, "searchers");
        lua_rawget(L, -4);
        lua_rawgeti(L, -1, 1);
        lua_rawseti(L, -3, 1);
        lua_settop(L, -2);
        PushHelper(L, "searcher");
        LuaThunks.PushClosure(L, SearcherThunk);
        // The helper wraps the host thunk in a Lua function, so a compile error is raised by Lua
        // code and not from inside the host callback.
        if (lua_pcallk(L, 1, 1, 0, 0, 0) != LUA_OK)
        {
            throw ReadError(L, top);
        }

        lua_rawseti(L, -2, 2);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Loads a text chunk under the name ("=name" or "@path") and pushes it, or its error message.</summary>
    internal static int LoadChunk(nint L, ReadOnlySpan<byte> chunk, string name)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = chunk)
        fixed (byte* n = nameBytes)
        {
            // Text only: precompiled chunks are not verified by the VM.
            var empty = (byte)0;
            var textOnly = stackalloc byte[] { (byte)'t', 0 };
            // Pinning an empty span gives a null pointer, so an empty chunk gets the address of a
            // local byte instead; with length 0 it is not read.
            return luaL_loadbufferx(L, p == null ? &empty : p, (nuint)chunk.Length, n, textOnly);
        }
    }

    private static int GetGlobalRaw(nint L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        // This get honours an __index on the globals table. The type returned is that of the value
        // left on top.
        var type = lua_gettable(L, -2);
        lua_rotate(L, -2, 1);
        lua_settop(L, -2);
        return type;
    }

    private static void PushString(nint L, string s) => LuaMarshal.PushString(L, s);

    /// <summary>
    /// Returns a function and its path, false and a compile message, or nil and a not-found text;
    /// the searcher helper of the prelude tells them apart by the first value.
    /// </summary>
    private static int Searcher(nint L)
    {
        var state = FromPointer(L);
        var name = LuaMarshal.ToStringArg(L, 1) ?? string.Empty;
        // Loops over a copy, since a loader may add or remove loaders while it runs.
        foreach (var loader in state.mLoaders.ToArray())
        {
            // Reset for each loader, because the previous one may have changed it through the ref
            // parameter.
            var path = name;
            byte[]? bytes;
            try
            {
                bytes = loader(ref path);
            }
            catch (Exception e)
            {
                // A loader that throws is logged and passed over, so the next one still gets its
                // turn.
                Log.Error($"Lua loader failed for '{name}': {e.Message}");
                continue;
            }

            if (bytes is null)
            {
                continue;
            }

            if (LoadChunk(L, bytes, "@" + path) != LUA_OK)
            {
                // The message is already on the stack; false is pushed and rotated beneath it. The
                // helper then raises the message, so a broken script stops require instead of
                // counting as not found.
                lua_pushboolean(L, 0);
                lua_rotate(L, -2, 1);
                return 2;
            }

            LuaMarshal.PushString(L, path);
            return 2;
        }

        lua_pushnil(L);
        LuaMarshal.PushString(L, $"\n\tno script '{name}' in the custom loaders");
        return 2;
    }

    private static int MessageHandler(nint L)
    {
        // Runs before Lua unwinds, so the failing frames are still there to be looked at.
        Debug.LuaDebugger.OnScriptError(L);
        byte* msg = null;
        if (lua_type(L, 1) is LUA_TSTRING or LUA_TNUMBER)
        {
            nuint len;
            msg = lua_tolstring(L, 1, &len);
        }
        else
        {
            LuaMarshal.PushString(L, $"(error object is a {LuaMarshal.TypeName(lua_type(L, 1))} value)");
            // The description replaces the error object in slot 1, which keeps the string alive
            // while msg points into it.
            lua_copy(L, -1, 1);
            nuint len;
            msg = lua_tolstring(L, 1, &len);
        }

        // Level 1 leaves this handler out of the trace. The text joins message and trace with the
        // marker that ReadError splits on.
        luaL_traceback(L, L, msg, 1);
        return 1;
    }

    private static int CollectObject(nint L)
    {
        var state = FromPointer(L);
        if (lua_type(L, 1) == LUA_TUSERDATA && lua_rawlen(L, 1) == 16)
        {
            var box = (long*)lua_touserdata(L, 1);
            if (box[0] == ObjectMagic && box[1] > 0 && box[1] < state.mNextHandle)
            {
                state.ReleaseHandle(box[1]);
                // Another finaliser may still reach this box, and the handle may soon belong to a
                // different object, so the box is made to point at nothing.
                box[1] = 0;
            }
        }

        return 0;
    }

    private static int ObjectToString(nint L)
    {
        var state = FromPointer(L);
        LuaMarshal.PushString(L, state.TryGetObject(L, 1, out var obj) ? obj!.ToString() ?? string.Empty : "(released)");
        return 1;
    }

    private static int ObjectEquals(nint L)
    {
        var state = FromPointer(L);
        // Both sides must be live boxes of this state; the objects' own Equals then decides, so
        // distinct boxes can be equal.
        var equal = state.TryGetObject(L, 1, out var a) && state.TryGetObject(L, 2, out var b) && Equals(a, b);
        lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Called by the prelude with the type name in slot 1 and the key in slot 2. It returns no
    /// value, so the script reads nil and carries on after the log entry.
    /// </summary>
    private static int NoSuchMember(nint L)
    {
        LogNoMember(L, LuaMarshal.ToStringArg(L, 1));
        return 0;
    }

    /// <summary>
    /// Takes the same two slots; the assignment is dropped and the script continues.
    /// </summary>
    private static int CannotSet(nint L)
    {
        LogCannotSet(L, LuaMarshal.ToStringArg(L, 1));
        return 0;
    }

    /// <summary>Logs a script's read of a member the type does not have (the key in slot 2).</summary>
    internal static void LogNoMember(nint L, string? type) =>
        Log.Write(LogLevel.Error, $"Lua: {type} has no member '{KeyText(L)}'", LuaMarshal.Traceback(L));

    /// <summary>Logs a script's write to a member it cannot set (the key in slot 2).</summary>
    internal static void LogCannotSet(nint L, string? type) =>
        Log.Write(LogLevel.Error, $"Lua: {type}.{KeyText(L)} cannot be set from scripts", LuaMarshal.Traceback(L));

    /// <summary>
    /// A key that is not a string is shown by its type, so t[5] is logged with the type name and
    /// not with 5.
    /// </summary>
    private static string? KeyText(nint L) => lua_type(L, 2) == LUA_TSTRING ? LuaMarshal.ToStringArg(L, 2) : LuaMarshal.TypeName(lua_type(L, 2));
}
