/*
 * Turns a Lua value on the stack into UTF-8 style JSON bytes held in a managed buffer. A caller
 * gets an encoder from Rent, which binds it to the Lua state and reads the options, then calls
 * WriteValue, reads Written and hands the encoder back with Return. WriteValue, WriteTable and the
 * array and object writers call each other once per nesting level, with KindOf choosing the
 * writer. The levels share the output position, the tracked stack top and the list of sort keys,
 * so a writer that completes leaves the stack, mTop and mKeyTop as it found them. Values that
 * cannot be encoded end the walk with a LuaRaiseException.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using static Kx.Lua.Modules.LuaFastApi;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// Writes a Lua value as JSON text in one walk of each table, straight from the Lua strings into
/// one reused buffer. A table is an array when its metatable says <c>__jsontype = 'array'</c>, or
/// it has no such field and a length above 0, or it is empty and <c>empty_table_as_array</c> is
/// set; otherwise an object of its string keys (other keys are skipped).
/// </summary>
internal sealed unsafe class JsonEncoder
{
    public const int DefaultMaxDepth = 128;

    private const int ArrayBatch = 16;
    private const int StackStep = 64;

    /// <summary>
    /// The bytes that cannot stand as they are inside a JSON string. Bytes from 0x80 up are not in
    /// the set, so UTF-8 text is copied through unchanged and unvalidated.
    /// </summary>
    private static readonly SearchValues<byte> NeedsEscape = SearchValues.Create(
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, (byte)'"', (byte)'\\']);

    /// <summary>
    /// One spare encoder per thread. It is null while that encoder is in use, which is how a nested
    /// Rent knows to create another.
    /// </summary>
    [ThreadStatic]
    private static JsonEncoder? sIdle;

    private byte[] mBuffer = new byte[4096];
    private int mPos;
    /// <summary>
    /// Used as a stack by nested sorted objects: each level owns the run from its own start up to
    /// mKeyTop and drops it when done.
    /// </summary>
    private Key[] mKeys = new Key[64];
    private int mKeyTop;
    private nint L;
    private bool mPretty;
    private bool mSortKeys;
    private bool mEmptyAsArray;
    private int mMaxDepth;
    /// <summary>
    /// The index of the topmost Lua slot in use, tracked here so that slot numbers can be computed
    /// without asking Lua. It must equal the real top whenever WriteTable is entered, since new
    /// slots are counted from it.
    /// </summary>
    private int mTop;
    /// <summary>
    /// The highest slot index already known to be reserved; WriteTable asks Lua for more only when
    /// mTop comes near it.
    /// </summary>
    private int mRoom;
    private JsonEncoderState mState = null!;
    private void* mObjectMeta;
    private void* mArrayMeta;

    /// <summary>
    /// Points straight at the bytes of a Lua string, without a copy, so an entry is usable only
    /// while Lua keeps that string alive; the table being written holds its keys.
    /// </summary>
    private struct Key
    {
        public byte* Text;
        public int Length;
    }

    /// <summary>
    /// A view of the live buffer, not a copy: use it before Return or any further write, because
    /// either may reuse or replace the array.
    /// </summary>
    public ReadOnlySpan<byte> Written => mBuffer.AsSpan(0, mPos);

    /// <summary>An encoder for one call; a nested call (from a metamethod) gets its own.</summary>
    public static JsonEncoder Rent(nint L, int optionSlot, string function)
    {
        var encoder = sIdle ?? new JsonEncoder();
        // Cleared before Start, because reading the options can run a metamethod that encodes too.
        // If Start throws, the encoder is simply not put back and a later Rent makes a new one.
        sIdle = null;
        encoder.Start(L, optionSlot, function);
        return encoder;
    }

    public void Return()
    {
        L = 0;
        mState = null!;
        // A buffer above 4 MiB (1 << 22 bytes) is dropped, so one huge result does not stay pinned
        // to the thread by the idle encoder.
        if (mBuffer.Length > 1 << 22)
        {
            mBuffer = new byte[4096];
        }

        sIdle = this;
    }

    private void Start(nint l, int optionSlot, string function)
    {
        L = l;
        mPos = 0;
        // Return does not reset the positions, and an encode that threw can leave keys on the
        // list, so both are set to zero here.
        mKeyTop = 0;
        mPretty = false;
        mSortKeys = false;
        mEmptyAsArray = false;
        mMaxDepth = DefaultMaxDepth;
        // A slot of 0 or less means the caller has no options argument; it is treated like an
        // absent or nil one and leaves the defaults set above.
        switch (optionSlot <= 0 ? LUA_TNONE : lua_type(L, optionSlot))
        {
            case LUA_TNONE or LUA_TNIL:
                break;
            case LUA_TTABLE:
                mPretty = BoolField(optionSlot, "pretty\0"u8, false);
                mSortKeys = BoolField(optionSlot, "sort_keys\0"u8, false);
                mEmptyAsArray = BoolField(optionSlot, "empty_table_as_array\0"u8, false);
                mMaxDepth = IntField(optionSlot, "max_depth\0"u8, DefaultMaxDepth);
                break;
            default:
                throw ModuleArgs.TypeError(L, optionSlot, function, "table");
        }

        mState = LuaState.FromPointer(L).ModuleData<JsonEncoderState>();
        mState.FindMetas(L);
        mObjectMeta = mState.ObjectMeta;
        mArrayMeta = mState.ArrayMeta;
    }

    /// <summary>
    /// Lua truth applies: only false counts as false, so 0 and an empty string switch an option on,
    /// while nil gives the fallback. Names carry a trailing zero because lua_getfield takes a C
    /// string.
    /// </summary>
    private bool BoolField(int slot, ReadOnlySpan<byte> name, bool fallback)
    {
        fixed (byte* n = name)
        {
            var type = lua_getfield(L, slot, n);
            var value = type is LUA_TNIL ? fallback : lua_toboolean(L, -1) != 0;
            lua_settop(L, -2);
            return value;
        }
    }

    /// <summary>
    /// Accepts whatever Lua converts to a number, so the string "10" works as 10. Fractions are cut
    /// (3.9 gives 3), and 1e12 is clamped to int.MaxValue before the cast, which could not hold it.
    /// </summary>
    private int IntField(int slot, ReadOnlySpan<byte> name, int fallback)
    {
        fixed (byte* n = name)
        {
            lua_getfield(L, slot, n);
            int isNumber;
            var value = lua_tonumberx(L, -1, &isNumber);
            lua_settop(L, -2);
            return isNumber != 0 ? (int)Math.Clamp(value, int.MinValue, int.MaxValue) : fallback;
        }
    }

    /// <summary>Writes the value at <paramref name="idx"/>; the stack is as it was afterwards.</summary>
    public void WriteValue(int idx, int depth)
    {
        // A relative index such as -1 would name another slot as soon as something is pushed, so
        // it is made absolute first.
        idx = lua_absindex(L, idx);
        var top = lua_gettop(L);
        mTop = top;
        // Claims no spare slots, so the first table met has to call lua_checkstack.
        mRoom = top;
        try
        {
            WriteValue(lua_type(L, idx), idx, depth);
        }
        finally
        {
            // Runs on failure as well, dropping whatever the interrupted levels had pushed.
            lua_settop(L, top);
        }
    }

    // Every value arrives with its type, read by the call that pushed it; mTop follows the stack.
    private void WriteValue(int type, int slot, int depth)
    {
        switch (type)
        {
            case LUA_TSTRING:
                nuint len;
                var s = lua_tostringslot(L, slot, &len);
                WriteString(new ReadOnlySpan<byte>(s, (int)len));
                return;
            case LUA_TNUMBER:
                WriteNumber(slot);
                return;
            case LUA_TTABLE:
                WriteTable(slot, depth + 1);
                return;
            case LUA_TBOOLEAN:
                Append(lua_toboolean(L, slot) != 0 ? "true"u8 : "false"u8);
                return;
            case LUA_TNIL:
                Append("null"u8);
                return;
            // One particular function value stands for JSON null; any other function falls through
            // to the error below.
            case LUA_TFUNCTION when JsonModule.IsNull(L, slot):
                Append("null"u8);
                return;
            default:
                throw new LuaRaiseException("value type : " + LuaMarshal.TypeName(type));
        }
    }

    private void WriteNumber(int slot)
    {
        // Reserve before taking the span: growing replaces mBuffer, and a span taken earlier would
        // still point at the old array.
        Room(JsonNumbers.MaxDoubleLength);
        var dest = mBuffer.AsSpan(mPos);
        int n;

        // Integers and whole floats inside the integer range are both written as integers.
        int isInteger;
        var whole = lua_tointegerx(L, slot, &isInteger);
        if (isInteger != 0)
        {
            n = JsonNumbers.WriteInteger(dest, whole);
        }
        else
        {
            var d = lua_tonumberx(L, slot, null);
            // JSON has no form for NaN or the infinities, so they raise an error instead of
            // producing invalid text.
            if (!double.IsFinite(d))
            {
                throw new LuaRaiseException("error while encode double value.");
            }

            n = JsonNumbers.WriteDouble(dest, d);
        }

        mPos += n;
    }

    private void WriteTable(int slot, int depth)
    {
        // Also what ends a table that contains itself. When the caller starts at depth 0, the
        // outermost table is depth 1, so the default limit accepts 128 levels and refuses the
        // 129th.
        if (depth > mMaxDepth)
        {
            throw new LuaRaiseException("nested too depth");
        }

        // Room for a batch of array items and a level below it; checked in steps, not per table.
        if (mTop + ArrayBatch + 8 > mRoom)
        {
            if (lua_checkstack(L, StackStep) == 0)
            {
                throw new LuaRaiseException("stack overflow");
            }

            mRoom = mTop + StackStep;
        }

        // A raised max_depth could exhaust the native stack, which would kill the process. The
        // probe runs at every 16th level (16, 32, ...) and turns that into a Lua error.
        if ((depth & 15) == 0 && !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new LuaRaiseException("stack overflow");
        }

        var kind = KindOf(slot);
        if (kind == Kind.Array)
        {
            WriteArray(slot, depth);
        }
        else if (mSortKeys)
        {
            WriteSortedObject(slot, depth, kind == Kind.Either && mEmptyAsArray);
        }
        else
        {
            WriteObject(slot, depth, kind == Kind.Either && mEmptyAsArray);
        }
    }

    private enum Kind
    {
        Object,
        Array,

        // No marker and no length: an object, or an array when it is empty and empty_table_as_array is set.
        Either,
    }

    private Kind KindOf(int slot)
    {
        if (fast_getmetatable(L, slot) != 0)
        {
            var meta = lua_topointer(L, -1);
            // Comparing addresses settles the shared marker metatables without a field lookup.
            if (meta == mObjectMeta || meta == mArrayMeta)
            {
                lua_settop(L, -2);
                return meta == mArrayMeta ? Kind.Array : Kind.Object;
            }

            var type = lua_getfield(L, -1, JsonModule.JsonTypeField);
            // A number is read as text too and can never equal "array", so it marks an object, as
            // does any other string. Other types are ignored and the length decides.
            if (type is LUA_TSTRING or LUA_TNUMBER)
            {
                nuint len;
                var s = lua_tolstring(L, -1, &len);
                var isArray = new ReadOnlySpan<byte>(s, (int)len).SequenceEqual("array"u8);
                // Pops two values, the field and the metatable; the early return above has only
                // the metatable to pop.
                lua_settop(L, -3);
                return isArray ? Kind.Array : Kind.Object;
            }

            lua_settop(L, -3);
        }

        // A length above 0 means item 1 is there, so the table is not empty.
        return lua_rawlen(L, slot) > 0 ? Kind.Array : Kind.Either;
    }

    private void WriteArray(int slot, int depth)
    {
        Append((byte)'[');
        var length = (long)lua_rawlen(L, slot);
        Span<int> types = stackalloc int[ArrayBatch];

        // Items are pushed a batch at a time and dropped together.
        var first = mTop + 1;
        for (long i = 1; i <= length; i += ArrayBatch)
        {
            var n = (int)Math.Min(ArrayBatch, length - i + 1);
            for (var j = 0; j < n; j++)
            {
                types[j] = lua_rawgeti(L, slot, i + j);
            }

            // Set before any item is written, because a nested table places its own slots just
            // above mTop. For 20 items the batches are 16 and 4; a hole inside the length is
            // pushed as nil and comes out as null.
            mTop = first + n - 1;
            for (var j = 0; j < n; j++)
            {
                Separator(i + j == 1, depth);
                WriteValue(types[j], first + j, depth);
            }

            lua_settop(L, first - 1);
            mTop = first - 1;
        }

        Close((byte)']', length > 0, depth);
    }

    private void WriteObject(int slot, int depth, bool emptyAsArray)
    {
        // Kept as an index, which stays valid if the buffer grows, so the bracket can be changed
        // once the table proves empty.
        var open = mPos;
        Append((byte)'{');
        var first = true;
        var empty = true;
        var keySlot = mTop + 1;
        var valueSlot = keySlot + 1;
        lua_pushnil(L);
        while (fast_next(L, slot) != 0)
        {
            // Separate from first: a table holding only non-string keys is not empty, so it gives
            // {} even when empty tables are to be arrays.
            empty = false;
            mTop = valueSlot;
            var address = (nint)lua_topointer(L, keySlot);
            if (mState.TryGet(address, out var text))
            {
                Room(JsonEncoderState.Padding + 2);
                if (!first)
                {
                    mBuffer[mPos++] = (byte)',';
                }

                first = false;
                if (mPretty)
                {
                    NewLine(depth);
                }

                // The cached text must be copied out before the value is written, since a nested
                // object may add keys and so restart or replace the cache's storage.
                AppendKey(text);
                WriteValue(lua_type(L, valueSlot), valueSlot, depth);
            }
            else if (lua_type(L, keySlot) == LUA_TSTRING)
            {
                Separator(first, depth);
                first = false;
                WriteNewKey(keySlot, address);
                WriteValue(lua_type(L, valueSlot), valueSlot, depth);
            }

            // Drops the value but leaves the key, which fast_next needs to find the following
            // entry.
            lua_settop(L, keySlot);
            mTop = keySlot;
        }

        mTop = keySlot - 1;
        if (empty && emptyAsArray)
        {
            mBuffer[open] = (byte)'[';
            Append((byte)']');
            return;
        }

        Close((byte)'}', !first, depth);
    }

    // A key not cached yet: written in full, then cached with its colon.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteNewKey(int keySlot, nint address)
    {
        nuint len;
        var key = lua_tostringslot(L, keySlot, &len);
        var start = mPos;
        WriteString(new ReadOnlySpan<byte>(key, (int)len));
        Append((byte)':');
        // Cached before the pretty-print space is added, so the same text serves both layouts. The
        // length passed is that of the raw key, not of its escaped form.
        mState.Add(L, keySlot, address, mBuffer.AsSpan(start, mPos - start), (int)len);
        if (mPretty)
        {
            Append((byte)' ');
        }
    }

    private void WriteSortedObject(int slot, int depth, bool emptyAsArray)
    {
        var start = mKeyTop;
        var empty = true;
        lua_pushnil(L);
        while (fast_next(L, slot) != 0)
        {
            empty = false;
            if (lua_type(L, -2) == LUA_TSTRING)
            {
                if (mKeyTop == mKeys.Length)
                {
                    Array.Resize(ref mKeys, mKeys.Length * 2);
                }

                nuint len;
                mKeys[mKeyTop].Text = lua_tostringslot(L, -2, &len);
                mKeys[mKeyTop++].Length = (int)len;
            }

            lua_settop(L, -2);
        }

        if (empty && emptyAsArray)
        {
            Append("[]"u8);
            return;
        }

        var count = mKeyTop - start;
        // Orders by unsigned byte value, not by language rules: "Z" comes before "a", "a10" before
        // "a2", and a prefix before the longer key.
        mKeys.AsSpan(start, count).Sort(static (a, b) => new ReadOnlySpan<byte>(a.Text, a.Length).SequenceCompareTo(new ReadOnlySpan<byte>(b.Text, b.Length)));
        Append((byte)'{');
        var valueSlot = mTop + 1;
        for (var i = 0; i < count; i++)
        {
            // Read through the field each time, because a nested sorted object may have resized
            // mKeys while the previous value was written.
            var key = mKeys[start + i];
            Separator(i == 0, depth);
            WriteString(new ReadOnlySpan<byte>(key.Text, key.Length));
            Colon();
            lua_pushlstring(L, key.Text, (nuint)key.Length);
            var type = lua_rawget(L, slot);
            mTop = valueSlot;
            WriteValue(type, valueSlot, depth);
            lua_settop(L, valueSlot - 1);
            mTop = valueSlot - 1;
        }

        mKeyTop = start;
        Close((byte)'}', count > 0, depth);
    }

    // A cached key's text: most fit one or two 16-byte moves (the cache keeps readable bytes after each).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AppendKey(ReadOnlySpan<byte> text)
    {
        // Short texts are stored as whole 16-byte blocks, so up to 32 bytes are touched however
        // short the text is, plus one for the space. For the 5-byte text "id": 16 bytes are
        // written but mPos moves by 5, and later output overwrites the rest.
        Room(Math.Max(text.Length, JsonEncoderState.Padding) + 1);
        if (text.Length <= JsonEncoderState.Padding)
        {
            ref var src = ref MemoryMarshal.GetReference(text);
            ref var dest = ref mBuffer[mPos];
            Vector128.LoadUnsafe(ref src).StoreUnsafe(ref dest);
            if (text.Length > 16)
            {
                Vector128.LoadUnsafe(ref src, 16).StoreUnsafe(ref dest, 16);
            }

            mPos += text.Length;
        }
        else
        {
            text.CopyTo(mBuffer.AsSpan(mPos));
            mPos += text.Length;
        }

        if (mPretty)
        {
            mBuffer[mPos++] = (byte)' ';
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Colon()
    {
        if (mPretty)
        {
            Append(": "u8);
        }
        else
        {
            Append((byte)':');
        }
    }

    private void Separator(bool first, int depth)
    {
        if (!first)
        {
            Append((byte)',');
        }

        if (mPretty)
        {
            NewLine(depth);
        }
    }

    /// <summary>
    /// The bracket lines up with the parent, one level less than the items. With nothing written it
    /// follows the opening bracket directly, giving [] or {} in pretty mode too.
    /// </summary>
    private void Close(byte bracket, bool any, int depth)
    {
        if (any && mPretty)
        {
            NewLine(depth - 1);
        }

        Append(bracket);
    }

    private void NewLine(int level)
    {
        Room(1 + (level * 4));
        mBuffer[mPos++] = (byte)'\n';
        mBuffer.AsSpan(mPos, level * 4).Fill((byte)' ');
        mPos += level * 4;
    }

    private void WriteString(ReadOnlySpan<byte> s)
    {
        Room(s.Length + 2);
        mBuffer[mPos++] = (byte)'"';
        while (true)
        {
            var i = s.IndexOfAny(NeedsEscape);
            if (i < 0)
            {
                s.CopyTo(mBuffer.AsSpan(mPos));
                mPos += s.Length;
                break;
            }

            s[..i].CopyTo(mBuffer.AsSpan(mPos));
            mPos += i;
            // Covers the longest escape (6 bytes), the rest of the text and the closing quote. For
            // a, newline, b the escape is at i = 1, so 3 - 1 + 6 = 8, which is 6 + 1 + 1.
            Room(s.Length - i + 6);
            WriteEscape(s[i]);
            s = s[(i + 1)..];
        }

        mBuffer[mPos++] = (byte)'"';
    }

    private void WriteEscape(byte c)
    {
        var b = mBuffer;
        b[mPos++] = (byte)'\\';
        switch (c)
        {
            case (byte)'"': b[mPos++] = (byte)'"'; break;
            case (byte)'\\': b[mPos++] = (byte)'\\'; break;
            case (byte)'\b': b[mPos++] = (byte)'b'; break;
            case (byte)'\f': b[mPos++] = (byte)'f'; break;
            case (byte)'\n': b[mPos++] = (byte)'n'; break;
            case (byte)'\r': b[mPos++] = (byte)'r'; break;
            case (byte)'\t': b[mPos++] = (byte)'t'; break;
            default:
                b[mPos++] = (byte)'u';
                b[mPos++] = (byte)'0';
                b[mPos++] = (byte)'0';
                b[mPos++] = (byte)"0123456789ABCDEF"[c >> 4];
                b[mPos++] = (byte)"0123456789ABCDEF"[c & 15];
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Append(byte c)
    {
        Room(1);
        mBuffer[mPos++] = c;
    }

    private void Append(ReadOnlySpan<byte> text)
    {
        Room(text.Length);
        text.CopyTo(mBuffer.AsSpan(mPos));
        mPos += text.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Room(int n)
    {
        if (mPos + n > mBuffer.Length)
        {
            Array.Resize(ref mBuffer, Math.Max(mBuffer.Length * 2, mPos + n));
        }
    }
}
