/*
 * Decodes protobuf wire bytes into values on the Lua stack, as one table per message through
 * Decode or one slot per field through Unpack. Both load the Lua state, schema, options and names
 * slot into fields that the other methods read, so an instance serves one call at a time. Message
 * loops over the tags, reading single values inline or through Value and lists and maps through
 * Fetch and Repeated; Value calls Message again for a nested message. Where defaults are wanted,
 * Message marks the fields it meets in mSeen and Defaults then fills in the others.
 */
using System.Runtime.CompilerServices;
using static Kx.Lua.Modules.LuaFastApi;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// Reads a message into a Lua table: unknown fields are skipped, packed and unpacked repeated
/// fields both accepted. Defaults are added after the fields read, only for those not present.
/// </summary>
internal sealed unsafe class PbDecoder
{
    /// <summary>
    /// The root message is level 0, so level 100 is still read and level 101 raises. The limit also
    /// bounds the recursion through Value and through nested defaults.
    /// </summary>
    private const int MaxDepth = 100;

    private nint L;
    private PbSchema mSchema = null!;
    private PbOptions mOptions = null!;
    /// <summary>
    /// Stack slot of the names table, which maps name ids to Lua strings. Field names, oneof names,
    /// enum names and the empty string are read from it, so nothing may overwrite the slot before
    /// the call's last step.
    /// </summary>
    private int mNames;

    // The collector takes no steps during the decode: tables and strings are made without the GC
    // transition. Not with decode hooks on, whose Lua code may allocate without bound.
    private bool mPaused;
    /// <summary>
    /// Gives the first of the stack slots that hold a type's field names, ordered by field index; a
    /// base of 0 means the type has none and its names come from the names table.
    /// </summary>
    private readonly PbNameSlots mSlots = new();

    // Which fields each open message has read, one run of words per level (no stackalloc, so the
    // loop below gets the JIT's tiered, profile-guided code).
    private ulong[] mSeen = new ulong[64];
    /// <summary>
    /// First free word of mSeen. TakeSeen raises it and the message that took the words sets it
    /// back, so the words are used as a stack. Each entry point starts it at 0, which also clears
    /// what a decode ended by an exception left behind.
    /// </summary>
    private int mSeenTop;

    /// <summary>
    /// Says which kinds of absent field a message gets filled in. None also turns off the tracking
    /// of seen fields.
    /// </summary>
    [Flags]
    private enum Fill
    {
        None = 0,
        Scalars = 1,
        Arrays = 2,
        Messages = 4,
    }

    /// <summary>Decodes into a new table (or the table at <paramref name="into"/>, if not 0) and leaves it on the stack.</summary>
    public void Decode(nint l, PbRuntime runtime, PbType type, byte* data, int length, int into)
    {
        L = l;
        mSchema = runtime.Schema;
        mOptions = runtime.Options;
        runtime.Names.Push(l);
        mNames = lua_gettop(l);
        mSlots.Push(l, mSchema, type, mNames);
        mSeenTop = 0;
        if (mOptions.DecodeHooks)
        {
            mPaused = false;
            Root(type, data, length, into);
        }
        else
        {
            // The flag is cleared in the finally, before the credit is disposed, so an exception
            // in the middle of a decode cannot leave later calls on the paused path.
            using (new GcCredit(l, runtime.GcDebt, runtime.Id))
            {
                mPaused = true;
                try
                {
                    Root(type, data, length, into);
                }
                finally
                {
                    mPaused = false;
                }
            }
        }

        // The result is on top. Copying it over the names table and cutting the stack there drops
        // all working slots at once: with names in slot 5 and the result in slot 12, slot 5 ends
        // up as the top and holds the result.
        lua_copy(l, -1, mNames);
        lua_settop(l, mNames);
    }

    /// <summary>
    /// A table given by the caller keeps Fill.None, so it gets no defaults and keeps the fields the
    /// input does not mention; lists it already holds are appended to. The index is used after
    /// other slots were pushed, so it has to be absolute.
    /// </summary>
    private void Root(PbType type, byte* data, int length, int into)
    {
        var fill = Fill.None;
        if (into != 0)
        {
            lua_pushvalue(L, into);
        }
        else
        {
            fill = PushTable(type, 0);
        }

        var reader = new PbReader(data, length);
        Message(type, ref reader, lua_gettop(L), 0, fill);
    }

    /// <summary>Pushes the values of the type's fields in number order (pb.unpack); returns their count.</summary>
    public int Unpack(nint l, PbRuntime runtime, PbType type, byte* data, int length)
    {
        L = l;
        mSchema = runtime.Schema;
        mOptions = runtime.Options;
        runtime.Names.Push(l);
        mNames = lua_gettop(l);
        // Slots noted by an earlier decode mean nothing on the present stack.
        mSlots.Clear();
        mSeenTop = 0;
        var fields = type.Fields;
        // One slot for each field, and beyond them the same 72 slots that Message asks for to
        // cover its first eight levels.
        if (lua_checkstack(l, fields.Length + (8 * 8) + 8) == 0)
        {
            throw new LuaRaiseException("not enough stack space for fields");
        }

        // The field with index i has its result in slot first + i. The nils reserve these slots
        // and remain as the result of a field that is absent and gets no default.
        var first = mNames + 1;
        for (var i = 0; i < fields.Length; i++)
        {
            lua_pushnil(l);
        }

        var r = new PbReader(data, length);
        while (!r.AtEnd)
        {
            var (f, wire) = NextField(type, ref r);
            if (f is null)
            {
                continue;
            }

            var slot = first + f.Index;
            if (f.Repeated)
            {
                // The list is made at the field's first tag. Later tags find it in the slot and
                // append after its current length, so a field split into several runs still gives
                // one list.
                if (lua_type(l, slot) != LUA_TTABLE)
                {
                    lua_createtable(l, 0, 0);
                    lua_copy(l, -1, slot);
                    lua_settop(l, -2);
                }

                lua_pushvalue(l, slot);
                var list = lua_gettop(l);
                var count = (long)lua_rawlen(l, list);
                Repeated(f, wire, ref r, list, ref count, 0);
                lua_settop(l, -2);
            }
            else
            {
                // A field that comes twice overwrites its slot, so the last value wins.
                CheckWire(f, wire, f.Wire, ref r);
                Value(f, ref r, 0);
                lua_copy(l, -1, slot);
                lua_settop(l, -2);
            }
        }

        // There is no message table here that could carry a metatable, so the metatable mode puts
        // scalar defaults straight into the slots as the copy mode does. Repeated fields stay nil.
        var mode = Mode(type);
        if (mode is PbDefaultMode.Copy or PbDefaultMode.Metatable)
        {
            for (var i = 0; i < fields.Length; i++)
            {
                if (lua_type(l, first + i) == LUA_TNIL && !fields[i].Repeated && PushDefault(fields[i], type.IsProto3, 0))
                {
                    lua_copy(l, -1, first + i);
                    lua_settop(l, -2);
                }
            }
        }

        // Moves the names table from below the results to the top, then pops it: names, a, b
        // becomes a, b, names and then a, b.
        lua_rotate(l, mNames, -1);
        lua_settop(l, -2);
        return fields.Length;
    }

    /// <summary>
    /// Auto copies defaults for proto3 types and adds none for the others; an explicit mode holds
    /// for both.
    /// </summary>
    private PbDefaultMode Mode(PbType type) =>
        mOptions.DefaultMode == PbDefaultMode.Auto ? type.IsProto3 ? PbDefaultMode.Copy : PbDefaultMode.None : mOptions.DefaultMode;

    /// <summary>Pushes a new table for a message of the type and says which defaults it gets once read.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Fill PushTable(PbType type, int depth)
    {
        NewTable(0, type.TableSize);
        switch (Mode(type))
        {
            case PbDefaultMode.Copy:
                return Fill.Scalars | Fill.Arrays | Fill.Messages;
            // Scalar defaults are found through the metatable, so only lists and messages are left
            // to be stored in the table itself.
            case PbDefaultMode.Metatable:
                PbModule.PushDefaults(L, mSchema, mOptions, type);
                lua_setmetatable(L, -2);
                return Fill.Arrays | Fill.Messages;
            default:
                // Either option sets both flags; Default narrows the choice for each field.
                return mOptions.DecodeDefaultArray || mOptions.DecodeDefaultMessage ? Fill.Arrays | Fill.Messages : Fill.None;
        }
    }

    /// <summary>
    /// Splits a tag into field number and wire type: 0x0A is field 1 with wire type 2. A tag over
    /// 32 bits or with field number 0 raises. An unknown field is skipped here, so a null field
    /// tells the caller to go on with the next tag.
    /// </summary>
    private (PbField? Field, int Wire) NextField(PbType type, ref PbReader r)
    {
        var at = r.Offset;
        if (!r.TryVarint(out var tag) || tag > uint.MaxValue || (tag >> 3) == 0)
        {
            throw new LuaRaiseException($"invalid tag at offset {at}");
        }

        var wire = (int)(tag & 7);
        var f = type.FieldAt((int)(tag >> 3));
        if (f is null)
        {
            r.Skip(wire);
        }

        return (f, wire);
    }

    /// <summary>
    /// Reads fields until the reader's end into the table in slot table. That table has to be the
    /// top of the stack on entry, because a repeated field's list is expected in slot table + 1,
    /// and it is the top again when the fields are done.
    /// </summary>
    private void Message(PbType type, ref PbReader r, int table, int depth, Fill fill)
    {
        // A level holds at most eight slots at once; room for the next eight levels is asked for in one go.
        if (depth > MaxDepth || ((depth & 7) == 0 && !CheckStack(8 * 8 + 8)))
        {
            throw new LuaRaiseException("message too many levels");
        }

        var names = mSlots.BaseOf(type);
        var track = fill != Fill.None;
        var seen = track ? TakeSeen(type) : 0;
        PbField? run = null;
        long runLength = 0;
        while (r.P < r.End)
        {
            ulong tag;
            var p = r.P;
            // Fields 1 to 15 have a tag of one byte, such as 0x08 for field 1 with wire type 0.
            // Such a tag needs neither the varint call nor the 32-bit check.
            if (*p < 0x80)
            {
                tag = *p;
                r.P = p + 1;
            }
            else if (!r.TryVarint(out tag) || tag > uint.MaxValue)
            {
                throw new LuaRaiseException($"invalid tag at offset {(int)(p - r.Head) + 1}");
            }

            var wire = (int)(tag & 7);
            var number = (int)(tag >> 3);
            var f = type.FieldAt(number);
            if (f is null)
            {
                // Number 0 is tested only after the lookup failed, which keeps the test off the
                // path of known fields. It relies on FieldAt giving null for 0.
                if (number == 0)
                {
                    throw new LuaRaiseException($"invalid tag at offset {(int)(p - r.Head) + 1}");
                }

                r.Skip(wire);
                continue;
            }

            if (track)
            {
                // A shift count of a ulong is taken modulo 64, so index 70 sets bit 6 of the
                // second word. The array is reached through the field each time because a nested
                // message may have replaced it with a larger one.
                mSeen[seen + (f.Index >> 6)] |= 1UL << f.Index;
            }

            if (f.Repeated)
            {
                // Values of one repeated field mostly come in a run: its list stays on the stack
                // above the message's table, with its length, until another list is needed.
                if (f != run)
                {
                    // Drops the list of the previous run, so that the one Fetch pushes lands in
                    // slot table + 1, where Repeated is told to find it.
                    lua_settop(L, table);
                    runLength = Fetch(f, names, table, ref r, wire);
                    run = f;
                }

                Repeated(f, wire, ref r, table + 1, ref runLength, depth);
                continue;
            }

            if (wire != f.Wire)
            {
                CheckWire(f, wire, f.Wire, ref r);
            }

            if (f.OneofName is not null)
            {
                // Stores the name of the member just read under the oneof's own name. If the input
                // has several members of the oneof, the last one read is named.
                lua_rawgeti(L, mNames, f.OneofNameId);
                PushName(f, names);
                PbLua.RawSet(L, table);
            }

            // The name goes below the value, the order in which RawSet takes the pair from the
            // stack.
            PushName(f, names);
            switch (f.Kind)
            {
                // The commonest kinds without the call into Value.
                case PbKind.Int32:
                    // A negative int32 is sent sign-extended to 64 bits; keeping the low 32 bits
                    // gives it back.
                    lua_pushinteger(L, (int)r.Varint());
                    break;
                case PbKind.UInt32:
                    lua_pushinteger(L, (uint)r.Varint());
                    break;
                case PbKind.SInt32:
                    var z = (uint)r.Varint();
                    // Undoes zigzag: the low bit is the sign and the rest the magnitude, so 3
                    // gives 1 ^ -1 = -2 and 4 gives 2.
                    lua_pushinteger(L, (int)(z >> 1) ^ -(int)(z & 1));
                    break;
                case PbKind.Bool:
                    lua_pushboolean(L, r.Varint() != 0 ? 1 : 0);
                    break;
                default:
                    Value(f, ref r, depth);
                    break;
            }

            PbLua.RawSet(L, table);
        }

        if (run is not null)
        {
            // Takes the last list off, since the hook and the callers expect the message's table
            // on top.
            lua_settop(L, table);
        }

        if (track)
        {
            // The span is taken only now, as nested messages may have swapped mSeen during the
            // loop. If a nested default grows it again, the span still covers the old array, whose
            // words for this level no longer change. The words are given back after Defaults,
            // because nested defaults take theirs above them.
            Defaults(type, table, mSeen.AsSpan(seen, Words(type)), fill, depth);
            mSeenTop = seen;
        }

        // Runs last, so the hook sees the table with its defaults.
        if (mOptions.DecodeHooks && type.DecodeHook != 0)
        {
            PbHooks.Call(L, type.DecodeHook, table);
        }
    }

    /// <summary>
    /// One bit for each field, rounded up to whole words: 64 fields need one word, 65 need two and
    /// none need zero.
    /// </summary>
    private static int Words(PbType type) => (type.Fields.Length + 63) >> 6;

    /// <summary>Clears and takes the words for one message's seen fields; the message gives them back at its end.</summary>
    private int TakeSeen(PbType type)
    {
        var at = mSeenTop;
        var words = Words(type);
        if (at + words > mSeen.Length)
        {
            Array.Resize(ref mSeen, Math.Max(mSeen.Length * 2, at + words));
        }

        for (var i = at; i < at + words; i++)
        {
            // Words given back keep their old bits, which would make absent fields look present.
            mSeen[i] = 0;
        }

        mSeenTop = at + words;
        return at;
    }

    /// <summary>Pushes the field's list (or map) table, making it if the message has none yet; returns its length.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private long Fetch(PbField f, int names, int table, ref PbReader r, int wire)
    {
        PushName(f, names);
        if (lua_rawget(L, table) == LUA_TTABLE)
        {
            return (long)lua_rawlen(L, -1);
        }

        // A missing field, or one holding something other than a table, is popped here and
        // replaced by a new list further down.
        lua_settop(L, -2);
        if (f.Kind == PbKind.Message && f.Type(mSchema) is { IsMapEntry: true })
        {
            // Map entries are keyed, so the count sizes the hash part; a plain list uses it for
            // the array part.
            NewTable(0, Count(r, f, wire));
            if (mSchema.MapMetatable != 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, mSchema.MapMetatable);
                lua_setmetatable(L, -2);
            }
        }
        else
        {
            NewTable(Count(r, f, wire), 0);
            if (mSchema.ArrayMetatable != 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, mSchema.ArrayMetatable);
                lua_setmetatable(L, -2);
            }
        }

        // Stores the new table under the field's name and leaves a copy on top for the caller,
        // whose slot table + 1 this is. The length is 0 as nothing has been read into it.
        PushName(f, names);
        lua_pushvalue(L, -2);
        PbLua.RawSet(L, table);
        return 0;
    }

    /// <summary>
    /// Copies the name from its stack slot when the type has slots, else reads it from the names
    /// table by id. Both push exactly one string.
    /// </summary>
    private void PushName(PbField f, int names)
    {
        if (names != 0)
        {
            lua_pushvalue(L, names + f.Index);
        }
        else
        {
            lua_rawgeti(L, mNames, f.NameId);
        }
    }

    /// <summary>How many values of the field the rest of the message holds, to size its table once.</summary>
    private static int Count(PbReader r, PbField f, int wire)
    {
        // The result is only a size hint, and the scan works on copies, so the caller's reader
        // does not move. A bad length gives 0 and is left for the real read to deal with.
        if (wire == PbWire.Bytes && f.IsPackable)
        {
            var copy = r;
            if (!copy.TryVarint(out var len) || len > (ulong)copy.Remaining)
            {
                return 0;
            }

            var body = new ReadOnlySpan<byte>(copy.P, (int)len);
            switch (f.Wire)
            {
                case PbWire.Fixed32:
                    return body.Length / 4;
                case PbWire.Fixed64:
                    return body.Length / 8;
            }

            var n = 0;
            foreach (var b in body)
            {
                // The last byte of a varint has its high bit clear, so counting such bytes counts
                // the values: 08 96 01 adds 1, 0 and 1, which makes two.
                n += b >> 7 ^ 1;
            }

            return n;
        }

        // Starts at 1 for the value whose tag has been read already. The scan covers the rest of
        // the message, but only when the table is first made: fields that alternate find it in
        // Fetch and do not scan again.
        var count = 1;
        var scan = r;
        if (!scan.TrySkip(wire))
        {
            return count;
        }

        // Only tags with the same number and wire type are counted, so a field that mixes packed
        // and unpacked forms gets a low hint and its table grows as needed.
        var tag = (ulong)((f.Number << 3) | wire);
        while (!scan.AtEnd && scan.TryVarint(out var t))
        {
            if (t == tag)
            {
                count++;
            }

            if (!scan.TrySkip((int)(t & 7)))
            {
                break;
            }
        }

        return count;
    }

    /// <summary>Reads one value (or a packed run) of a repeated field into its list; <paramref name="length"/> is the list's.</summary>
    private void Repeated(PbField f, int wire, ref PbReader r, int list, ref long length, int depth)
    {
        // Maps are told apart first, since their entries go in by key; the list length is then
        // left alone.
        if (f.Kind == PbKind.Message && f.Type(mSchema) is { IsMapEntry: true } entry)
        {
            CheckWire(f, wire, PbWire.Bytes, ref r);
            MapEntry(entry, ref r, list, depth);
            return;
        }

        // The wire type decides, not the field's declaration, so a packable field is accepted in
        // either form. The length is passed by reference and lets the next tag of the run append
        // without asking Lua again.
        if (wire == PbWire.Bytes && f.IsPackable)
        {
            var packed = r.Bytes();
            switch (f.Kind)
            {
                case PbKind.Int32:
                    while (!packed.AtEnd)
                    {
                        lua_pushinteger(L, (int)packed.Varint());
                        PbLua.RawSetI(L, list, ++length);
                    }

                    break;
                case PbKind.SInt32:
                    while (!packed.AtEnd)
                    {
                        var z = (uint)packed.Varint();
                        lua_pushinteger(L, (int)(z >> 1) ^ -(int)(z & 1));
                        PbLua.RawSetI(L, list, ++length);
                    }

                    break;
                default:
                    while (!packed.AtEnd)
                    {
                        Value(f, ref packed, depth);
                        PbLua.RawSetI(L, list, ++length);
                    }

                    break;
            }

            return;
        }

        if (wire != f.Wire)
        {
            CheckWire(f, wire, f.Wire, ref r);
        }

        Value(f, ref r, depth);
        PbLua.RawSetI(L, list, ++length);
    }

    /// <summary>
    /// Reads one key and value pair into the map. A field number of 1 or 2 serves both as the
    /// offset from top and as the bit in mask, so the two may come in either order, and one that
    /// comes twice keeps its last value.
    /// </summary>
    private void MapEntry(PbType entry, ref PbReader r, int map, int depth)
    {
        var body = r.Bytes();
        var kf = entry.FieldAt(1);
        var vf = entry.FieldAt(2);
        if (kf is null || vf is null)
        {
            // The entry's bytes have been consumed by now, so the outer reader stands at the next
            // tag.
            return;
        }

        var top = lua_gettop(L);
        lua_pushnil(L);
        lua_pushnil(L);
        var mask = 0;
        while (!body.AtEnd)
        {
            var at = body.Offset;
            if (!body.TryVarint(out var tag) || tag > uint.MaxValue)
            {
                throw new LuaRaiseException($"invalid tag at offset {at}");
            }

            var n = (int)(tag >> 3);
            if (n is not (1 or 2))
            {
                body.Skip((int)(tag & 7));
                continue;
            }

            var field = n == 1 ? kf : vf;
            CheckWire(field, (int)(tag & 7), field.Wire, ref body);
            Value(field, ref body, depth);
            lua_copy(L, -1, top + n);
            lua_settop(L, -2);
            mask |= n;
        }

        // A half left out of the entry takes its zero value, whatever syntax the type was declared
        // in. An entry holding only key 7 of an int32 map stores 0 under 7.
        if ((mask & 1) == 0 && PushDefault(kf, true, depth))
        {
            lua_copy(L, -1, top + 1);
            lua_settop(L, -2);
            mask |= 1;
        }

        if ((mask & 2) == 0 && PushDefault(vf, true, depth))
        {
            lua_copy(L, -1, top + 2);
            lua_settop(L, -2);
            mask |= 2;
        }

        // With both halves there, RawSet takes them off the stack, and an entry with an equal key
        // read later replaces this one. An entry whose missing half has no default is dropped.
        if (mask == 3)
        {
            PbLua.RawSet(L, map);
        }
        else
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Raises if the wire type read is not the expected one, and must run before the value is read,
    /// since the value's bytes would be taken in the wrong form.
    /// </summary>
    private void CheckWire(PbField f, int wire, int expected, ref PbReader r)
    {
        if (wire != expected)
        {
            throw new LuaRaiseException(
                $"type mismatch for {(f.Packed ? "packed " : string.Empty)}{(f.Repeated ? "repeated " : string.Empty)}field '{f.Name}' at offset {r.Offset}, " +
                $"{PbWire.Name(expected)} expected for type {PbModule.KindText(f.Kind)}, got {PbWire.Name(wire)}");
        }
    }

    /// <summary>Reads one value of the field (after its tag) and pushes it.</summary>
    private void Value(PbField f, ref PbReader r, int depth)
    {
        // Each case pushes exactly one value, nil included, because the callers store or copy the
        // top slot without checking.
        var mode = mOptions.Int64Mode;
        switch (f.Kind)
        {
            case PbKind.Int32:
                lua_pushinteger(L, (int)r.Varint());
                break;
            case PbKind.UInt32:
                lua_pushinteger(L, (uint)r.Varint());
                break;
            case PbKind.SInt32:
                var z32 = (uint)r.Varint();
                lua_pushinteger(L, (int)(z32 >> 1) ^ -(int)(z32 & 1));
                break;
            case PbKind.Int64:
                PushInteger(unchecked((long)r.Varint()), false, mode);
                break;
            case PbKind.UInt64:
                PushInteger(unchecked((long)r.Varint()), true, mode);
                break;
            case PbKind.SInt64:
                var z64 = r.Varint();
                PushInteger(unchecked((long)(z64 >> 1) ^ -(long)(z64 & 1)), false, mode);
                break;
            case PbKind.Fixed32:
                // Goes in as unsigned, so 0xFFFFFFFF becomes 4294967295; the signed kind below
                // turns the same bits into -1.
                lua_pushinteger(L, r.Fixed32());
                break;
            case PbKind.SFixed32:
                lua_pushinteger(L, unchecked((int)r.Fixed32()));
                break;
            case PbKind.Fixed64:
                PushInteger(unchecked((long)r.Fixed64()), true, mode);
                break;
            case PbKind.SFixed64:
                PushInteger(unchecked((long)r.Fixed64()), false, mode);
                break;
            case PbKind.Bool:
                lua_pushboolean(L, r.Varint() != 0 ? 1 : 0);
                break;
            case PbKind.Float:
                lua_pushnumber(L, BitConverter.Int32BitsToSingle(unchecked((int)r.Fixed32())));
                break;
            case PbKind.Double:
                lua_pushnumber(L, BitConverter.Int64BitsToDouble(unchecked((long)r.Fixed64())));
                break;
            case PbKind.String:
            case PbKind.Bytes:
                var s = r.Bytes();
                PushBytes(s.P, s.Remaining);
                break;
            case PbKind.Enum:
                var e = unchecked((long)r.Varint());
                var type = f.Type(mSchema);
                // Name id 0 means the enum has no name for this number, which is then pushed as a
                // number instead of a name.
                if (!mOptions.EnumAsValue && type is not null && type.EnumNameId(unchecked((int)e)) is var id and not 0)
                {
                    lua_rawgeti(L, mNames, id);
                }
                else
                {
                    PbInteger.Push(L, e, true, mode);
                }

                if (mOptions.DecodeHooks && type is { DecodeHook: not 0 })
                {
                    PbHooks.Call(L, type.DecodeHook, lua_gettop(L));
                }

                break;
            case PbKind.Message:
                // The body is read before the type is looked up, so the reader gets past a message
                // whose type cannot be resolved; its value is nil.
                var body = r.Bytes();
                var message = f.Type(mSchema);
                if (message is null)
                {
                    lua_pushnil(L);
                    break;
                }

                var fill = PushTable(message, depth + 1);
                Message(message, ref body, lua_gettop(L), depth + 1, fill);
                break;
            default:
                // A kind without a case above, such as a group, is skipped over and gives nil.
                r.Skip(PbWire.GroupStart);
                lua_pushnil(L);
                break;
        }
    }

    // The calls with the GC transition sit in helpers of their own: a method holding one sets up the
    // transition's frame on every entry, whichever of its paths runs.
    private void PushBytes(byte* p, int length)
    {
        // For length 0 the address of this local byte is passed, so Lua gets a readable pointer
        // wherever p points.
        var empty = (byte)0;
        if (mPaused)
        {
            paused_pushlstring(L, length == 0 ? &empty : p, (nuint)length);
        }
        else
        {
            PushString(length == 0 ? &empty : p, length);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushString(byte* p, int length) => lua_pushlstring(L, p, (nuint)length);

    private void NewTable(int narr, int nrec)
    {
        if (mPaused)
        {
            paused_createtable(L, narr, nrec);
        }
        else
        {
            CreateTable(narr, nrec);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CreateTable(int narr, int nrec) => lua_createtable(L, narr, nrec);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool CheckStack(int n) => lua_checkstack(L, n) != 0;

    private void PushInteger(long n, bool unsigned, PbInt64Mode mode)
    {
        // In this mode the unsigned flag has no effect: the 64 bits go in as a signed Lua integer,
        // so the uint64 value 2^64 - 1 shows as -1.
        if (mode == PbInt64Mode.Number)
        {
            lua_pushinteger(L, n);
        }
        else
        {
            PbInteger.Push(L, n, unsigned, mode);
        }
    }

    /// <summary>
    /// Visits the absent fields in index order by turning the seen bits around, so a message with
    /// all its fields read costs one test per word.
    /// </summary>
    private void Defaults(PbType type, int table, Span<ulong> seen, Fill fill, int depth)
    {
        var fields = type.Fields;
        var names = mSlots.BaseOf(type);
        for (var word = 0; word < seen.Length; word++)
        {
            var count = Math.Min(64, fields.Length - (word << 6));
            // Cuts off the bits beyond the last field: with 70 fields the second word keeps 6
            // bits. A full word needs its own case because 1UL << 64 is 1, which would leave an
            // empty mask.
            var missing = ~seen[word] & (count == 64 ? ulong.MaxValue : (1UL << count) - 1);
            // Clears the lowest set bit on each round, so the loop runs once for each missing
            // field.
            for (; missing != 0; missing &= missing - 1)
            {
                Default(type, fields[(word << 6) + System.Numerics.BitOperations.TrailingZeroCount(missing)], table, names, fill, depth);
            }
        }
    }

    /// <summary>Gives an absent field its default, where the options and the message's kind ask for one.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Default(PbType type, PbField f, int table, int names, Fill fill, int depth)
    {
        if (f.Repeated)
        {
            if ((fill & Fill.Arrays) == 0 || !(type.IsProto3 || mOptions.DecodeDefaultArray))
            {
                return;
            }

            PushName(f, names);
            lua_createtable(L, 0, 0);
            var meta = f.Kind == PbKind.Message && f.Type(mSchema) is { IsMapEntry: true } ? mSchema.MapMetatable : mSchema.ArrayMetatable;
            if (meta != 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
                lua_setmetatable(L, -2);
            }

            PbLua.RawSet(L, table);
            return;
        }

        // An absent member of a oneof stays absent, since a default would make it look chosen.
        if (f.InOneof)
        {
            return;
        }

        // A type that contains itself would nest defaults without end, so the depth stops it.
        // Without the stack room the default is left out and nothing is raised.
        var wanted = f.Kind == PbKind.Message
            ? (fill & Fill.Messages) != 0 && mOptions.DecodeDefaultMessage && depth < MaxDepth && lua_checkstack(L, 8) != 0
            : (fill & Fill.Scalars) != 0;
        if (!wanted)
        {
            return;
        }

        PushName(f, names);
        if (PushDefault(f, type.IsProto3, depth + 1))
        {
            PbLua.RawSet(L, table);
        }
        else
        {
            // No default was pushed, so the name put there for it has to go.
            lua_settop(L, -2);
        }
    }

    /// <summary>Pushes the default of a field (its declared one, else proto3's zero value); false if it has none.</summary>
    internal bool PushDefault(PbField f, bool proto3, int depth)
    {
        if (f.Kind == PbKind.Message)
        {
            if (f.Type(mSchema) is not { } message || depth > MaxDepth)
            {
                return false;
            }

            var fill = PushTable(message, depth);
            if (fill != Fill.None)
            {
                // Freshly cleared words mark all fields as absent, so Defaults fills the whole
                // message as if it had been read from empty input.
                var none = TakeSeen(message);
                Defaults(message, lua_gettop(L), mSeen.AsSpan(none, Words(message)), fill, depth);
                mSeenTop = none;
            }

            return true;
        }

        if (f.DefaultValue is null && proto3)
        {
            // The zero values, without the general path's text parsing and string building.
            switch (f.Kind)
            {
                case PbKind.Bool:
                    lua_pushboolean(L, 0);
                    return true;
                case PbKind.Float or PbKind.Double:
                    lua_pushnumber(L, 0);
                    return true;
                case PbKind.String or PbKind.Bytes:
                    // The empty string is kept in the names table, so no string is made here.
                    lua_rawgeti(L, mNames, mSchema.Names.EmptyId);
                    return true;
                case PbKind.Enum:
                    if (f.Type(mSchema) is not { } e)
                    {
                        return false;
                    }

                    // The default of an enum is the value 0, shown by its name if it has one and
                    // names are asked for.
                    if (!mOptions.EnumAsValue && e.EnumNameId(0) is var id and not 0)
                    {
                        lua_rawgeti(L, mNames, id);
                    }
                    else
                    {
                        lua_pushinteger(L, 0);
                    }

                    return true;
                case PbKind.Group:
                    return false;
                default:
                    lua_pushinteger(L, 0);
                    return true;
            }
        }

        // Declared defaults, and fields without proto3's implicit zero, take the general path.
        return PbModule.PushDefault(L, mSchema, mOptions, f, proto3);
    }
}
