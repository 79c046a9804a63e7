using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// The field names of every message type one encode or decode can reach, pushed once at its
/// start: each field then takes its key with lua_pushvalue from a stack slot next to the values,
/// cheaper than a lookup in the names table for every field of every message.
/// </summary>
internal sealed class PbNameSlots
{
    private const int MaxNames = 512;

    private int[] mBase = new int[64];
    private int[] mStamp = new int[64];
    private int mCall;

    /// <summary>Pushes the names for a call; the slots hold until the stack drops below them.</summary>
    public void Push(nint L, PbSchema schema, PbType root, int names)
    {
        mCall++;
        var reach = root.Reach(schema);
        var total = 0;
        foreach (var t in reach)
        {
            total += t.Fields.Length;
        }

        if (total > MaxNames || lua_checkstack(L, total + 8) == 0)
        {
            return;
        }

        if (schema.TypeCount > mBase.Length)
        {
            Array.Resize(ref mBase, schema.TypeCount * 2);
            Array.Resize(ref mStamp, schema.TypeCount * 2);
        }

        foreach (var t in reach)
        {
            if ((uint)t.Id >= (uint)mBase.Length)
            {
                continue;
            }

            mBase[t.Id] = lua_gettop(L) + 1;
            mStamp[t.Id] = mCall;
            foreach (var f in t.Fields)
            {
                lua_rawgeti(L, names, f.NameId);
            }
        }
    }

    /// <summary>Forgets the slots of the last call (a call that pushes none).</summary>
    public void Clear() => mCall++;

    /// <summary>The slot of the type's first field name in this call, or 0 where it was not pushed.</summary>
    public int BaseOf(PbType type) =>
        (uint)type.Id < (uint)mBase.Length && mStamp[type.Id] == mCall ? mBase[type.Id] : 0;
}
