using System.Buffers;
using System.Runtime.CompilerServices;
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

    private static readonly SearchValues<byte> NeedsEscape = SearchValues.Create(
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, (byte)'"', (byte)'\\']);

    [ThreadStatic]
    private static JsonEncoder? sIdle;

    private byte[] mBuffer = new byte[4096];
    private int mPos;
    private Key[] mKeys = new Key[64];
    private int mKeyTop;
    private nint L;
    private bool mPretty;
    private bool mSortKeys;
    private bool mEmptyAsArray;
    private int mMaxDepth;
    private void* mObjectMeta;
    private void* mArrayMeta;

    private struct Key
    {
        public byte* Text;
        public int Length;
    }

    public ReadOnlySpan<byte> Written => mBuffer.AsSpan(0, mPos);

    /// <summary>An encoder for one call; a nested call (from a metamethod) gets its own.</summary>
    public static JsonEncoder Rent(nint L, int optionSlot, string function)
    {
        var encoder = sIdle ?? new JsonEncoder();
        sIdle = null;
        encoder.Start(L, optionSlot, function);
        return encoder;
    }

    public void Return()
    {
        L = 0;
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
        mKeyTop = 0;
        mPretty = false;
        mSortKeys = false;
        mEmptyAsArray = false;
        mMaxDepth = DefaultMaxDepth;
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

        mObjectMeta = JsonModule.SharedMeta(L, JsonModule.ObjectMetaName);
        mArrayMeta = JsonModule.SharedMeta(L, JsonModule.ArrayMetaName);
    }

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

    public void WriteValue(int idx, int depth)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN:
                Append(lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8);
                return;
            case LUA_TNUMBER:
                WriteNumber(idx);
                return;
            case LUA_TSTRING:
                nuint len;
                var s = lua_tostringslot(L, idx, &len);
                WriteString(new ReadOnlySpan<byte>(s, (int)len));
                return;
            case LUA_TTABLE:
                WriteTable(idx, depth + 1);
                return;
            case LUA_TNIL:
                Append("null"u8);
                return;
            case LUA_TFUNCTION when JsonModule.IsNull(L, idx):
                Append("null"u8);
                return;
            default:
                throw new LuaRaiseException("value type : " + LuaMarshal.TypeName(lua_type(L, idx)));
        }
    }

    private void WriteNumber(int idx)
    {
        Room(JsonNumbers.MaxDoubleLength);
        var dest = mBuffer.AsSpan(mPos);
        int n;
        if (lua_isinteger(L, idx) != 0)
        {
            lua_tointegerx(L, idx, null).TryFormat(dest, out n, default, System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            var d = lua_tonumberx(L, idx, null);
            if (JsonNumbers.TryWhole(d, out var whole))
            {
                whole.TryFormat(dest, out n, default, System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (double.IsFinite(d))
            {
                n = JsonNumbers.WriteDouble(dest, d);
            }
            else
            {
                throw new LuaRaiseException("error while encode double value.");
            }
        }

        mPos += n;
    }

    private void WriteTable(int idx, int depth)
    {
        if (depth > mMaxDepth)
        {
            throw new LuaRaiseException("nested too depth");
        }

        if (lua_checkstack(L, 4) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new LuaRaiseException("stack overflow");
        }

        if (IsArray(idx))
        {
            WriteArray(idx, depth);
        }
        else if (mSortKeys)
        {
            WriteSortedObject(idx, depth);
        }
        else
        {
            WriteObject(idx, depth);
        }
    }

    private bool IsArray(int idx)
    {
        if (fast_getmetatable(L, idx) != 0)
        {
            var meta = lua_topointer(L, -1);
            if (meta == mObjectMeta || meta == mArrayMeta)
            {
                lua_settop(L, -2);
                return meta == mArrayMeta;
            }

            var type = lua_getfield(L, -1, JsonModule.JsonTypeField);
            if (type is LUA_TSTRING or LUA_TNUMBER)
            {
                nuint len;
                var s = lua_tolstring(L, -1, &len);
                var isArray = new ReadOnlySpan<byte>(s, (int)len).SequenceEqual("array"u8);
                lua_settop(L, -3);
                return isArray;
            }

            lua_settop(L, -3);
        }

        lua_pushnil(L);
        if (fast_next(L, idx) != 0)
        {
            lua_settop(L, -3);
            return lua_rawlen(L, idx) > 0;
        }

        return mEmptyAsArray;
    }

    private void WriteArray(int idx, int depth)
    {
        Append((byte)'[');
        var length = (long)lua_rawlen(L, idx);
        for (long i = 1; i <= length; i++)
        {
            Separator(i == 1, depth);
            lua_rawgeti(L, idx, i);
            WriteValue(lua_gettop(L), depth);
            lua_settop(L, -2);
        }

        Close((byte)']', length > 0, depth);
    }

    private void WriteObject(int idx, int depth)
    {
        Append((byte)'{');
        var first = true;
        lua_pushnil(L);
        while (fast_next(L, idx) != 0)
        {
            if (lua_type(L, -2) == LUA_TSTRING)
            {
                Separator(first, depth);
                first = false;
                nuint len;
                var key = lua_tostringslot(L, -2, &len);
                WriteString(new ReadOnlySpan<byte>(key, (int)len));
                Append(mPretty ? ": "u8 : ":"u8);
                WriteValue(lua_gettop(L), depth);
            }

            lua_settop(L, -2);
        }

        Close((byte)'}', !first, depth);
    }

    private void WriteSortedObject(int idx, int depth)
    {
        var start = mKeyTop;
        lua_pushnil(L);
        while (fast_next(L, idx) != 0)
        {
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

        var count = mKeyTop - start;
        mKeys.AsSpan(start, count).Sort(static (a, b) => new ReadOnlySpan<byte>(a.Text, a.Length).SequenceCompareTo(new ReadOnlySpan<byte>(b.Text, b.Length)));
        Append((byte)'{');
        for (var i = 0; i < count; i++)
        {
            var key = mKeys[start + i];
            Separator(i == 0, depth);
            WriteString(new ReadOnlySpan<byte>(key.Text, key.Length));
            Append(mPretty ? ": "u8 : ":"u8);
            lua_pushlstring(L, key.Text, (nuint)key.Length);
            lua_rawget(L, idx);
            WriteValue(lua_gettop(L), depth);
            lua_settop(L, -2);
        }

        mKeyTop = start;
        Close((byte)'}', count > 0, depth);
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
