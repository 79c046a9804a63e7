/*
 * Serializes Lua tables into protobuf wire bytes, appended to Writer. Encode takes a table and
 * Pack takes one stack slot per field; both load the Lua state, schema, options and names slot
 * into fields and restore the stack on the way out, also on an exception. Message looks up each
 * field by name and passes it to Field, which sends single values, lists and maps on to Single,
 * Value and Map; Value calls Message again for nested messages. Tags and length prefixes are
 * written before their content is known, so empty or default content is undone by setting Writer's
 * length back.
 */
using System.Runtime.InteropServices;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// Writes a Lua table as a message into one reused buffer. Fields go out in field-number order and
/// map entries in key order, so equal tables always give equal bytes.
/// </summary>
internal sealed unsafe class PbEncoder
{
    /// <summary>
    /// The root is level 0 and level 101 raises, which also ends the walk over a table that
    /// contains itself.
    /// </summary>
    private const int MaxDepth = 100;

    private readonly PbNameSlots mSlots = new();
    /// <summary>
    /// Holds the keys of all maps being written, used as a stack: a map nested in another's value
    /// puts its keys above mKeyTop and sets it back when done.
    /// </summary>
    private MapKey[] mKeys = new MapKey[64];
    private int mKeyTop;
    private nint L;
    private PbSchema mSchema = null!;
    private PbOptions mOptions = null!;
    private int mNames;

    /// <summary>
    /// Encode and Pack only append to it, so the caller decides when to empty it. After an
    /// exception it may hold part of a message.
    /// </summary>
    public PbWriter Writer { get; } = new();

    /// <summary>Encodes the table at <paramref name="idx"/>, appending to <see cref="Writer"/>.</summary>
    public void Encode(nint l, PbRuntime runtime, PbType type, int idx)
    {
        L = l;
        mSchema = runtime.Schema;
        mOptions = runtime.Options;
        mKeyTop = 0;
        // Made absolute before anything is pushed, as a relative index would then point elsewhere.
        idx = lua_absindex(l, idx);
        var top = lua_gettop(l);
        runtime.Names.Push(l);
        mNames = lua_gettop(l);
        try
        {
            if (mOptions.EncodeHooks && type.EncodeHook != 0)
            {
                // The hook works on a copy in a new slot, so a value it puts in place does not
                // change the caller's argument.
                lua_pushvalue(l, idx);
                idx = lua_gettop(l);
                Hook(type.EncodeHook, idx);
            }

            mSlots.Push(l, mSchema, type, mNames);
            Message(type, idx, 0);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Encodes the values at <paramref name="first"/>.. as the fields of the type in number order (pb.pack).</summary>
    public void Pack(nint l, PbRuntime runtime, PbType type, int first)
    {
        L = l;
        mSchema = runtime.Schema;
        mOptions = runtime.Options;
        mKeyTop = 0;
        var top = lua_gettop(l);
        runtime.Names.Push(l);
        mNames = lua_gettop(l);
        mSlots.Clear();
        try
        {
            // The top was taken before the names table was pushed, so that table is not mistaken
            // for a value when there are fewer arguments than fields. A nil argument leaves its
            // field out.
            for (var i = 0; i < type.Fields.Length && first + i <= top; i++)
            {
                var t = lua_type(l, first + i);
                if (t is not (LUA_TNIL or LUA_TNONE))
                {
                    Field(type.Fields[i], first + i, t, 0);
                }
            }
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    private void Message(PbType type, int idx, int depth)
    {
        var fields = type.Fields;
        // Room for one slot for each field, since the values stay on the stack until the message
        // ends, and some for the work on a single value.
        if (depth > MaxDepth || lua_checkstack(L, fields.Length + 8) == 0)
        {
            throw new LuaRaiseException("message too many levels");
        }

        // Each field's value stays in its own slot until the message is done: one pop, not one per field.
        var top = lua_gettop(L);
        var v = top;
        var names = mSlots.BaseOf(type);
        for (var i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            if (names != 0)
            {
                lua_pushvalue(L, names + i);
            }
            else
            {
                lua_rawgeti(L, mNames, f.NameId);
            }

            // The value replaces the name, so v moves up one slot per field. The read is raw: a
            // default that only a metatable supplies counts as absent and is not written.
            var t = lua_rawget(L, idx);
            v++;
            if (t != LUA_TNIL)
            {
                Field(f, v, t, depth);
            }
        }

        lua_settop(L, top);
    }

    private void Field(PbField f, int v, int t, int depth)
    {
        if (!f.Repeated)
        {
            // A field with implicit presence is left out when it holds its zero value, as readers
            // assume that value anyway. The option to encode defaults keeps it in.
            Single(f, v, t, f.ImplicitPresence && !mOptions.EncodeDefaultValues, depth);
            return;
        }

        if (t != LUA_TTABLE)
        {
            throw Expected(f, v, "table", "at");
        }

        if (f.Kind == PbKind.Message && f.Type(mSchema) is { IsMapEntry: true } entry)
        {
            Map(f, entry, v, depth);
            return;
        }

        var w = Writer;
        var item = v + 1;
        if (f.Packed)
        {
            var start = w.Length;
            w.Tag(f.Number, PbWire.Bytes);
            var body = w.BeginLength();
            var n = 0;
            int et;
            // The list ends at its first nil, so elements after a hole are not written. Value's
            // result is ignored, because a zero inside a list has to keep its place.
            while ((et = lua_rawgeti(L, v, n + 1)) != LUA_TNIL)
            {
                Value(f, item, et, depth);
                lua_settop(L, v);
                n++;
            }

            lua_settop(L, v);
            // An empty list takes back the tag and length already written. With defaults encoded
            // it stays, as a field of length zero.
            if (n == 0 && !mOptions.EncodeDefaultValues)
            {
                w.Length = start;
            }
            else
            {
                w.EndLength(body);
            }

            return;
        }

        int it;
        for (var i = 1; (it = lua_rawgeti(L, v, i)) != LUA_TNIL; i++)
        {
            // Default values are not skipped here: leaving out a zero element would shorten the
            // list.
            Single(f, item, it, false, depth);
            lua_settop(L, v);
        }

        lua_settop(L, v);
    }

    /// <summary>
    /// Writes first and judges afterwards, since Value learns whether the value is zero while
    /// converting it. An int32 0 in field 1 writes 08 00, and setting the length back then removes
    /// both bytes.
    /// </summary>
    private void Single(PbField f, int v, int t, bool skipDefault, int depth)
    {
        var w = Writer;
        var start = w.Length;
        w.Tag(f.Number, f.Wire);
        if (!Value(f, v, t, depth) && skipDefault)
        {
            w.Length = start;
        }
    }

    /// <summary>Writes one value (Lua type <paramref name="t"/>) without its tag; false when it is its type's zero value.</summary>
    private bool Value(PbField f, int v, int t, int depth)
    {
        var w = Writer;
        switch (f.Kind)
        {
            case PbKind.Message:
                {
                    var type = f.Type(mSchema) ?? throw new PbArgumentException($"type '{f.TypeName}' does not exists");
                    if (mOptions.EncodeHooks && type.EncodeHook != 0)
                    {
                        Hook(type.EncodeHook, v);
                        // The hook may have put a value of another type in the slot.
                        t = lua_type(L, v);
                    }

                    if (t != LUA_TTABLE)
                    {
                        throw Expected(f, v, "table", "at");
                    }

                    var body = w.BeginLength();
                    Message(type, v, depth + 1);
                    w.EndLength(body);
                    // A message counts as present even when empty, so its tag and zero length are
                    // kept.
                    return true;
                }

            case PbKind.Enum:
                {
                    if (mOptions.EncodeHooks && f.Type(mSchema) is { EncodeHook: not 0 } type)
                    {
                        Hook(type.EncodeHook, v);
                    }

                    // Reads the slot's type afresh, so a value changed by the hook is taken as it
                    // now is.
                    var n = EnumNumber(f, v);
                    w.Varint(unchecked((ulong)n));
                    return n != 0;
                }

            case PbKind.String:
            case PbKind.Bytes:
                {
                    if (t is not (LUA_TSTRING or LUA_TNUMBER))
                    {
                        throw Expected(f, v, "string", "for");
                    }

                    nuint len;
                    // For a number, lua_tolstring turns the stack slot into a string; the table
                    // the value came from is not changed.
                    var p = t == LUA_TSTRING ? lua_tostringslot(L, v, &len) : lua_tolstring(L, v, &len);
                    w.Bytes(new ReadOnlySpan<byte>(p, (int)len));
                    return len != 0;
                }

            case PbKind.Bool:
                {
                    // Follows Lua's idea of truth: only false and nil give false, so 0 and the
                    // empty string are written as true.
                    var b = t switch
                    {
                        LUA_TBOOLEAN => lua_toboolean(L, v) != 0,
                        LUA_TNIL => false,
                        _ => true,
                    };
                    w.Varint(b ? 1UL : 0UL);
                    return b;
                }

            case PbKind.Double:
                {
                    var d = Number(f, v);
                    w.Fixed64(unchecked((ulong)BitConverter.DoubleToInt64Bits(d)));
                    return d != 0;
                }

            case PbKind.Float:
                {
                    var d = Number(f, v);
                    w.Fixed32(unchecked((uint)BitConverter.SingleToInt32Bits((float)d)));
                    return d != 0;
                }

            case PbKind.Group:
                throw new PbArgumentException($"field '{f.Name}': groups can not be encoded");
        }

        // The integer kinds are left. A Lua number must have an exact integer form, so 2.0 passes
        // and 1.5 raises; values of other types are left to PbInteger.
        ulong u;
        if (t == LUA_TNUMBER)
        {
            int ok;
            u = unchecked((ulong)lua_tointegerx(L, v, &ok));
            if (ok == 0)
            {
                throw Expected(f, v, "number", "for");
            }
        }
        else if (!PbInteger.TryGet(L, v, out u))
        {
            throw Expected(f, v, "number", "for");
        }

        switch (f.Kind)
        {
            case PbKind.Int32:
                // Cut to 32 bits and then sign-extended to 64, so -1 takes ten bytes, the form in
                // which protobuf sends negative int32 values.
                w.Varint(unchecked((ulong)(long)(int)u));
                break;
            case PbKind.UInt32:
                w.Varint((uint)u);
                break;
            case PbKind.SInt32:
                var i32 = unchecked((int)u);
                // Zigzag moves the sign to the low bit, which keeps small negative numbers short:
                // -2 gives -4 ^ -1 = 3.
                w.Varint(unchecked((uint)((i32 << 1) ^ (i32 >> 31))));
                break;
            case PbKind.SInt64:
                var i64 = unchecked((long)u);
                w.Varint(unchecked((ulong)((i64 << 1) ^ (i64 >> 63))));
                break;
            case PbKind.Fixed32:
            case PbKind.SFixed32:
                w.Fixed32(unchecked((uint)u));
                break;
            case PbKind.Fixed64:
            case PbKind.SFixed64:
                w.Fixed64(u);
                break;
            default:
                w.Varint(u);
                break;
        }

        // The 32-bit kinds are judged by the bits written: 2^32 goes out as 0 and so counts as the
        // zero value.
        return f.Kind is PbKind.Int32 or PbKind.UInt32 or PbKind.SInt32 or PbKind.Fixed32 or PbKind.SFixed32 ? (uint)u != 0 : u != 0;
    }

    /// <summary>
    /// Accepts what Lua can convert, numeric strings included, and raises for the rest.
    /// </summary>
    private double Number(PbField f, int v)
    {
        int ok;
        var d = lua_tonumberx(L, v, &ok);
        if (ok == 0)
        {
            throw Expected(f, v, "number", "for");
        }

        return d;
    }

    /// <summary>
    /// Takes a number or a string. A string is tried as a value name first and only then as the
    /// text of a number.
    /// </summary>
    private long EnumNumber(PbField f, int v)
    {
        var t = lua_type(L, v);
        if (t == LUA_TNUMBER)
        {
            int ok;
            var n = lua_tointegerx(L, v, &ok);
            // A number without an integer form is cut towards zero, so 2.7 gives 2.
            return ok != 0 ? n : (long)lua_tonumberx(L, v, null);
        }

        if (t != LUA_TSTRING)
        {
            throw new PbArgumentException($"number/string expected at field '{f.Name}', got {LuaMarshal.TypeName(t)}");
        }

        nuint len;
        var span = new ReadOnlySpan<byte>(lua_tolstring(L, v, &len), (int)len);
        if (f.Type(mSchema) is { } type && type.TryEnumValue(span, out var value))
        {
            return value;
        }

        if (PbInteger.TryParse(span, out var u) && span.Length > 0)
        {
            return unchecked((long)u);
        }

        throw new PbArgumentException($"can not encode unknown enum '{System.Text.Encoding.UTF8.GetString(span)}' at field '{f.Name}'");
    }

    /// <summary>
    /// Collects the keys, sorts them, then fetches each value by its key, because lua_next gives no
    /// fixed order.
    /// </summary>
    private void Map(PbField f, PbType entry, int v, int depth)
    {
        var kf = entry.FieldAt(1);
        var vf = entry.FieldAt(2);
        if (kf is null || vf is null)
        {
            return;
        }

        var first = mKeyTop;
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            // Pops the value and leaves the key, which lua_next needs unchanged for its next step.
            // MapKey.Of keeps to that: it calls lua_tolstring for strings only, as on a number it
            // would convert the key in place.
            lua_settop(L, -2);
            if (mKeyTop == mKeys.Length)
            {
                Array.Resize(ref mKeys, mKeys.Length * 2);
            }

            mKeys[mKeyTop++] = MapKey.Of(L, -1);
        }

        var count = mKeyTop - first;
        if (count > 1)
        {
            mKeys.AsSpan(first, count).Sort(MapKey.Order);
        }

        var w = Writer;
        var skip = !mOptions.EncodeDefaultValues;
        // Keys are reached through the field and an index, not a span, because a map nested in a
        // value may replace mKeys with a larger array.
        for (var i = first; i < first + count; i++)
        {
            mKeys[i].Push(L);
            var k = lua_gettop(L);
            var kt = lua_type(L, k);
            // Looks up a copy of the key, so the key stays in slot k and its value comes to lie in
            // k + 1.
            lua_pushvalue(L, k);
            var vt = lua_rawget(L, v);
            w.Tag(f.Number, PbWire.Bytes);
            var body = w.BeginLength();
            // A key or value that is zero is left out of the entry, and the decoder puts the zero
            // back for a missing half.
            Single(kf, k, kt, skip, depth);
            Single(vf, k + 1, vt, skip && vf.Kind != PbKind.Message, depth);
            w.EndLength(body);
            lua_settop(L, k - 1);
        }

        mKeyTop = first;
    }

    /// <summary>Runs an encode hook on the value in slot <paramref name="v"/>; a non-nil result takes its place.</summary>
    private void Hook(int hook, int v)
    {
        PbHooks.Call(L, hook, v);
    }

    private PbArgumentException Expected(PbField f, int v, string what, string preposition) =>
        new($"{what} expected {preposition} field '{f.Name}', got {LuaMarshal.TypeName(lua_type(L, v))}");

    /// <summary>
    /// A copy of a Lua table key that can be sorted away from the Lua stack and pushed again later.
    /// mType decides which of the other fields hold something.
    /// </summary>
    [StructLayout(LayoutKind.Auto)]
    private struct MapKey
    {
        /// <summary>
        /// Marks a number without an integer form. It lies outside Lua's own type codes, so it can
        /// share mType with them.
        /// </summary>
        private const int FloatKey = -10;

        public static readonly Comparison<MapKey> Order = Compare;

        private int mType;
        private long mInteger;
        private double mNumber;
        private byte* mString;
        private int mLength;

        public static MapKey Of(nint L, int idx)
        {
            var key = new MapKey { mType = lua_type(L, idx) };
            switch (key.mType)
            {
                case LUA_TNUMBER:
                    int ok;
                    key.mInteger = lua_tointegerx(L, idx, &ok);
                    // Set for integers too, so that an integer and a float key can be compared as
                    // doubles.
                    key.mNumber = ok != 0 ? key.mInteger : lua_tonumberx(L, idx, null);
                    key.mType = ok != 0 ? LUA_TNUMBER : FloatKey;
                    break;
                case LUA_TSTRING:
                    nuint len;
                    // Points into Lua's own string, so it holds only as long as the table keeps
                    // that key.
                    key.mString = lua_tolstring(L, idx, &len);
                    key.mLength = (int)len;
                    break;
                case LUA_TBOOLEAN:
                    key.mInteger = lua_toboolean(L, idx);
                    break;
            }

            return key;
        }

        public readonly void Push(nint L)
        {
            switch (mType)
            {
                case LUA_TNUMBER:
                    lua_pushinteger(L, mInteger);
                    break;
                case FloatKey:
                    lua_pushnumber(L, mNumber);
                    break;
                case LUA_TSTRING:
                    lua_pushlstring(L, mString, (nuint)mLength);
                    break;
                case LUA_TBOOLEAN:
                    lua_pushboolean(L, (int)mInteger);
                    break;
                default:
                    lua_pushnil(L);
                    break;
            }
        }

        /// <summary>
        /// Orders keys of different types: booleans, then numbers, then strings, then anything
        /// else.
        /// </summary>
        private readonly int Rank => mType switch
        {
            LUA_TBOOLEAN => 0,
            LUA_TNUMBER or FloatKey => 1,
            LUA_TSTRING => 2,
            _ => 3,
        };

        private static int Compare(MapKey a, MapKey b)
        {
            var rank = a.Rank.CompareTo(b.Rank);
            if (rank != 0)
            {
                return rank;
            }

            // Two integers are compared as such, since doubles cannot tell neighbours above 2^53
            // apart. Strings go by their bytes, with a prefix before the longer string.
            return a.Rank switch
            {
                0 => a.mInteger.CompareTo(b.mInteger),
                1 => a.mType == LUA_TNUMBER && b.mType == LUA_TNUMBER ? a.mInteger.CompareTo(b.mInteger) : a.mNumber.CompareTo(b.mNumber),
                2 => new ReadOnlySpan<byte>(a.mString, a.mLength).SequenceCompareTo(new ReadOnlySpan<byte>(b.mString, b.mLength)),
                _ => 0,
            };
        }
    }
}

/// <summary>A fault in the value given to an encode, reported as a bad argument of the call.</summary>
internal sealed class PbArgumentException(string message) : Exception(message);
