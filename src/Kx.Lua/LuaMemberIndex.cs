using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kx.Engine.Diagnostics;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>
/// The <c>__index</c> and <c>__newindex</c> of a registered type's objects, one C function each:
/// a method is a raw lookup in the type's method table; a property or field is found by the
/// address of the key's interned string (Lua keeps one copy of each short string, and the type's
/// name table keeps these alive) and its thunk is called at once on the same stack.
/// </summary>
internal sealed unsafe class LuaMemberIndex
{
    /// <summary>Longer strings are not interned by Lua: they are looked up by their text.</summary>
    private const int MaxShortString = 40;

    // Open addressing on the key string's address: a probe or two, no hashing calls.
    private nint[] mAddresses = [];
    private Accessors[] mAtAddress = [];
    private int mMask;
    private readonly Dictionary<string, Accessors> mByName = new(StringComparer.Ordinal);
    private bool mHasLongNames;
    private List<(nint Address, Accessors Accessors)> mPending = [];

    private LuaMemberIndex(LuaTypeInfo info) => Info = info;

    public LuaTypeInfo Info { get; }

    private sealed class Accessors(string label)
    {
        public readonly string Label = label;
        public Func<nint, int>? Getter;
        public Func<nint, int>? Setter;

        // The generated accessors taking the object in hand, as the static methods they are.
        public delegate*<object, nint, int> DirectGetter;
        public delegate*<object, nint, int> DirectSetter;
    }

    /// <summary>The static method behind a generated accessor (a delegate call to a static method goes through a shuffle thunk).</summary>
    private static delegate*<object, nint, int> Direct(Func<object, nint, int>? accessor) =>
        accessor is { Target: null, Method.IsStatic: true } ? (delegate*<object, nint, int>)accessor.Method.MethodHandle.GetFunctionPointer() : null;

    /// <summary>
    /// Builds the index of a type's properties and fields in this state. The name table on the
    /// top of the stack gets each name as a key, which keeps the interned strings alive.
    /// </summary>
    public static LuaMemberIndex Build(nint L, LuaTypeInfo info)
    {
        var index = new LuaMemberIndex(info);
        var names = lua_gettop(L);
        foreach (var (name, thunk) in info.InstanceGetters)
        {
            var accessors = index.At(L, names, name);
            accessors.Getter = LuaThunks.ThunkOf(thunk);
            accessors.DirectGetter = info.ObjectAccessors.TryGetValue(name, out var direct) ? Direct(direct.Get) : null;
        }

        foreach (var (name, thunk) in info.InstanceSetters)
        {
            var accessors = index.At(L, names, name);
            accessors.Setter = LuaThunks.ThunkOf(thunk);
            accessors.DirectSetter = info.ObjectAccessors.TryGetValue(name, out var direct) ? Direct(direct.Set) : null;
        }

        index.Seal();
        return index;
    }

    private Accessors At(nint L, int names, string name)
    {
        if (mByName.TryGetValue(name, out var found))
        {
            return found;
        }

        var accessors = new Accessors($"{Info.ScriptName}.{name}");
        mByName[name] = accessors;
        LuaMarshal.PushString(L, name);
        if (Encoding.UTF8.GetByteCount(name) <= MaxShortString)
        {
            mPending.Add(((nint)lua_topointer(L, -1), accessors));
        }
        else
        {
            mHasLongNames = true;
        }

        lua_pushboolean(L, 1);
        lua_rawset(L, names);
        return accessors;
    }

    /// <summary>
    /// The accessors of the key at <paramref name="idx"/>. A short string key is the one interned
    /// string object of its text, so its address (what <c>lua_topointer</c> gives, without converting
    /// anything) names it; other values never match a name's address.
    /// </summary>
    private Accessors? Find(nint L, int idx)
    {
        var address = (nint)lua_topointer(L, idx);
        if (address != 0 && mMask != 0)
        {
            for (var slot = Slot(address); mAddresses[slot] != 0; slot = (slot + 1) & mMask)
            {
                if (mAddresses[slot] == address)
                {
                    return mAtAddress[slot];
                }
            }
        }

        if (!mHasLongNames || lua_type(L, idx) != LUA_TSTRING)
        {
            return null;
        }

        nuint len;
        var p = lua_tostringslot(L, idx, &len);
        return mByName.TryGetValue(Encoding.UTF8.GetString(p, (int)len), out var accessors) ? accessors : null;
    }

    private int Slot(nint address) => (int)((ulong)address >> 4) & mMask;

    /// <summary>Lays the addresses out at twice their number, so probes stay short.</summary>
    private void Seal()
    {
        if (mPending.Count == 0)
        {
            return;
        }

        var size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)mPending.Count * 2);
        mAddresses = new nint[size];
        mAtAddress = new Accessors[size];
        mMask = size - 1;
        foreach (var (address, accessors) in mPending)
        {
            var slot = Slot(address);
            while (mAddresses[slot] != 0)
            {
                slot = (slot + 1) & mMask;
            }

            mAddresses[slot] = address;
            mAtAddress[slot] = accessors;
        }

        mPending = [];
    }

    /// <summary>Pushes the type's <c>__index</c>: upvalues are the type's number and its method table (on the top of the stack, consumed).</summary>
    public static void PushIndex(nint L, int typeId)
    {
        lua_pushlightuserdata(L, (void*)(nint)typeId);
        lua_rotate(L, -2, 1);
        lua_pushcclosure(L, &Index, 2);
    }

    public static void PushNewIndex(nint L, int typeId)
    {
        lua_pushlightuserdata(L, (void*)(nint)typeId);
        lua_pushcclosure(L, &NewIndex, 1);
    }

    // Calls into Lua stay outside the try blocks below: inside one the JIT sends them through a
    // marshalling stub. The accessors are called through their function pointers, not delegates.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Index(nint L)
    {
        var state = LuaState.FromPointer(L);
        var self = state.ObjectOfBox(L, out var index);
        index ??= state.MemberIndexOf((int)(nint)lua_touserdata(L, lua_upvalueindex(1)));
        var accessors = index.mByName.Count == 0 ? null : index.Find(L, 2);
        if (accessors is not null)
        {
            if (accessors.DirectGetter != null && self is not null)
            {
                try
                {
                    return accessors.DirectGetter(self, L);
                }
                catch (Exception e)
                {
                    return LuaThunks.Fail(L, accessors.Label, e);
                }
            }

            if (accessors.Getter is { } getter)
            {
                try
                {
                    return getter(L);
                }
                catch (Exception e)
                {
                    return LuaThunks.Fail(L, accessors.Label, e);
                }
            }
        }

        lua_pushvalue(L, 2);
        if (lua_rawget(L, lua_upvalueindex(2)) != LUA_TNIL)
        {
            return 1;
        }

        lua_settop(L, 2);
        return NoMember(L, index);
    }

    private static int NoMember(nint L, LuaMemberIndex index)
    {
        try
        {
            LuaState.LogNoMember(L, index.Info.ScriptName);
            return 0;
        }
        catch (Exception e)
        {
            return LuaThunks.Fail(L, index.Info.ScriptName, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndex(nint L)
    {
        var state = LuaState.FromPointer(L);
        var self = state.ObjectOfBox(L, out var index);
        index ??= state.MemberIndexOf((int)(nint)lua_touserdata(L, lua_upvalueindex(1)));
        var accessors = index.Find(L, 2);
        if (accessors?.Setter is not { } setter)
        {
            return CannotSet(L, index);
        }

        // The setter reads its value from slot 2, as when it is called with (self, value).
        lua_copy(L, 3, 2);
        try
        {
            return accessors.DirectSetter != null && self is not null ? accessors.DirectSetter(self, L) : setter(L);
        }
        catch (Exception e)
        {
            return LuaThunks.Fail(L, accessors.Label, e);
        }
    }

    private static int CannotSet(nint L, LuaMemberIndex index)
    {
        try
        {
            LuaState.LogCannotSet(L, index.Info.ScriptName);
            return 0;
        }
        catch (Exception e)
        {
            return LuaThunks.Fail(L, index.Info.ScriptName, e);
        }
    }
}
