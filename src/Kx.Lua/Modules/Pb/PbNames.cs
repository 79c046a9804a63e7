using System.Text;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// Field and enum value names, each kept once as a Lua string in a registry table: encoding and
/// decoding fetch a name by its slot instead of building and hashing it for every message.
/// </summary>
internal sealed class PbNames
{
    private readonly Dictionary<string, int> mIds = new(StringComparer.Ordinal);
    private readonly List<byte[]> mUtf8 = [];
    private int mRef = LUA_NOREF;
    private int mSynced;

    public PbNames() => EmptyId = Id(string.Empty);

    /// <summary>Slot of the empty string, the zero value of string and bytes fields.</summary>
    public int EmptyId { get; }

    public int Id(string name)
    {
        if (!mIds.TryGetValue(name, out var id))
        {
            mUtf8.Add(Encoding.UTF8.GetBytes(name));
            id = mIds[name] = mUtf8.Count;
        }

        return id;
    }

    /// <summary>Pushes the names table, first adding names loaded since the last call.</summary>
    public unsafe void Push(nint L)
    {
        if (mRef == LUA_NOREF)
        {
            lua_createtable(L, mUtf8.Count, 0);
            mRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, mRef);
        for (; mSynced < mUtf8.Count; mSynced++)
        {
            LuaMarshal.PushBytes(L, mUtf8[mSynced]);
            lua_rawseti(L, -2, mSynced + 1);
        }
    }
}
