using static Kx.Lua.Modules.LuaFastApi;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// The object keys a state's documents use, kept as Lua strings in a registry table, so a key
/// seen before is pushed from there without hashing and interning it again. Bounded: when full it
/// starts over. Used inside a <see cref="LuaFastApi.GcCredit"/>.
/// </summary>
internal sealed unsafe class JsonKeyCache
{
    private const int MaxKeyLength = 40;
    private const int Capacity = 512;
    private const int Buckets = 1024;

    private static long sNextId;

    private readonly Entry[] mEntries = new Entry[Buckets];
    private int mCount;
    private long mTableId;
    private int mSlot;
    private bool mOff;

    private struct Entry
    {
        public byte* Text;
        public int Length;
        public int Index;
    }

    /// <summary>The id of the state's key table: stands for the state.</summary>
    public long StateId => mTableId;

    /// <summary>
    /// Pushes the state's key table (one slot) and makes this cache follow it; a cache that is not
    /// <paramref name="shared"/> pushes nil instead and caches nothing.
    /// </summary>
    public void Attach(nint L, bool shared)
    {
        mOff = !shared;
        if (mOff)
        {
            lua_pushnil(L);
            return;
        }

        fixed (byte* name = "kx.json.keys\0"u8)
        {
            if (lua_getfield(L, LUA_REGISTRYINDEX, name) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_createtable(L, Capacity, 0);
                lua_pushinteger(L, Interlocked.Increment(ref sNextId));
                lua_rawseti(L, -2, 0);
                lua_pushvalue(L, -1);
                lua_setfield(L, LUA_REGISTRYINDEX, name);
            }
        }

        // The table's id, not its address: a new state may reuse a closed one's memory.
        mSlot = lua_gettop(L);
        lua_rawgeti(L, mSlot, 0);
        var id = lua_tointegerx(L, -1, null);
        lua_settop(L, -2);
        if (id != mTableId)
        {
            Clear();
            mTableId = id;
        }
    }

    /// <summary>Pushes the key as a Lua string when it is short enough to cache.</summary>
    public bool TryPush(nint L, ReadOnlySpan<byte> key)
    {
        if (mOff || key.Length > MaxKeyLength)
        {
            return false;
        }

        var bucket = Hash(key) & (Buckets - 1);
        while (mEntries[bucket].Text != null)
        {
            ref var e = ref mEntries[bucket];
            if (e.Length == key.Length && new ReadOnlySpan<byte>(e.Text, e.Length).SequenceEqual(key))
            {
                lua_rawgeti(L, mSlot, e.Index);
                return true;
            }

            bucket = (bucket + 1) & (Buckets - 1);
        }

        fixed (byte* p = key)
        {
            paused_pushlstring(L, p, (nuint)key.Length);
        }

        if (mCount == Capacity)
        {
            // Start over; the table's old strings are simply overwritten.
            Clear();
            bucket = Hash(key) & (Buckets - 1);
        }

        lua_pushvalue(L, -1);
        paused_rawseti(L, mSlot, ++mCount);
        nuint len;
        mEntries[bucket] = new Entry { Text = lua_tostringslot(L, -1, &len), Length = key.Length, Index = mCount };
        return true;
    }

    private void Clear()
    {
        Array.Clear(mEntries);
        mCount = 0;
    }

    private static int Hash(ReadOnlySpan<byte> key)
    {
        var h = (uint)key.Length * 0x9E3779B1u;
        foreach (var b in key)
        {
            h = (h ^ b) * 0x01000193u;
        }

        return (int)(h ^ (h >> 15));
    }
}
