/*
 * Moves values across the Lua stack in both directions through static methods that hold no state
 * of their own. Readers generally start from the slot's type or a success flag, and a mismatch
 * goes to BadArgument, which describes what the slot holds. The smaller integer readers go through
 * ToInt64 and then narrow. Functions, tables and host objects also need the LuaState found from
 * the pointer, for references and object lookup. The generic To and Push choose a conversion from
 * the compile-time type and fall back on ToAny and PushAny, which decide at run time.
 */
using System.Buffers;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>
/// Conversions between Lua stack slots and CLR values, shared by the compiled thunks and the
/// handles. Readers throw <see cref="LuaArgumentException"/> with the slot number and the types.
/// </summary>
internal static unsafe class LuaMarshal
{
    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression. A
    /// table in slot 2 where a number is wanted gives "argument 2: number expected, got table".
    /// </summary>
    public static LuaArgumentException BadArgument(nint L, int idx, string expected) =>
        new($"argument {idx}: {expected} expected, got {DescribeSlot(L, idx)}");

    internal static string DescribeSlot(nint L, int idx)
    {
        var type = lua_type(L, idx);
        // Host objects are named by their script type, which tells a script author more than
        // "userdata". If the lookup fails or gives null, the Lua type name is used.
        if (type == LUA_TUSERDATA && LuaState.FromPointer(L).TryGetObject(L, idx, out var obj) && obj is not null)
        {
            return LuaTypes.ScriptNameOf(obj.GetType());
        }

        return TypeName(type);
    }

    public static int ArgCount(nint L) => lua_gettop(L);

    public static double ToDouble(nint L, int idx)
    {
        // The flag tells a failed conversion from a real 0, as lua_tonumberx returns 0 for both.
        // Text that reads as a number converts too, so "12" gives 12.
        int ok;
        var v = lua_tonumberx(L, idx, &ok);
        return ok != 0 ? v : throw BadArgument(L, idx, "number");
    }

    public static float ToSingle(nint L, int idx) => (float)ToDouble(L, idx);

    public static long ToInt64(nint L, int idx)
    {
        int ok;
        var v = lua_tointegerx(L, idx, &ok);
        if (ok != 0)
        {
            return v;
        }

        // Separates two failures: 3.0 has already converted to 3 above, 3.5 is a number without an
        // integer value, and text such as "abc" is the wrong type altogether.
        throw lua_type(L, idx) == LUA_TNUMBER
            ? new LuaArgumentException($"argument {idx}: number has no integer representation")
            : BadArgument(L, idx, "integer");
    }

    public static int ToInt32(nint L, int idx)
    {
        var v = ToInt64(L, idx);
        // The range is tested on the 64-bit value because a plain cast would drop the high bits
        // and turn 4294967297 into 1.
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw new LuaArgumentException($"argument {idx}: integer out of range");
    }

    public static uint ToUInt32(nint L, int idx)
    {
        var v = ToInt64(L, idx);
        return v is >= 0 and <= uint.MaxValue ? (uint)v : throw new LuaArgumentException($"argument {idx}: integer out of range");
    }

    /// <summary>
    /// Narrowing has two checks: ToInt32 rejects values beyond 32 bits with LuaArgumentException,
    /// then the checked cast throws OverflowException instead of wrapping. Here 40000 passes the
    /// first and fails the second.
    /// </summary>
    public static short ToInt16(nint L, int idx) => checked((short)ToInt32(L, idx));

    public static ushort ToUInt16(nint L, int idx) => checked((ushort)ToInt32(L, idx));

    public static byte ToByte(nint L, int idx) => checked((byte)ToInt32(L, idx));

    public static sbyte ToSByte(nint L, int idx) => checked((sbyte)ToInt32(L, idx));

    /// <summary>
    /// Lua integers are signed, so the upper half of the ulong range travels as negative numbers:
    /// -1 reads as 18446744073709551615. PushAny does the reverse.
    /// </summary>
    public static ulong ToUInt64(nint L, int idx) => unchecked((ulong)ToInt64(L, idx));

    /// <summary>
    /// Follows Lua truth without a type check: nil, false and a missing argument are false, while
    /// anything else is true, including 0 and the empty string.
    /// </summary>
    public static bool ToBoolean(nint L, int idx) => lua_toboolean(L, idx) != 0;

    /// <summary>
    /// A script's 1 becomes 0. A script's 0 becomes -1 without an error, so bounds are left to the
    /// user of the index.
    /// </summary>
    public static int ToIndex(nint L, int idx) => ToInt32(L, idx) - 1;

    public static string? ToStringArg(nint L, int idx)
    {
        var type = lua_type(L, idx);
        if (type is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }

        if (type is not (LUA_TSTRING or LUA_TNUMBER))
        {
            throw BadArgument(L, idx, "string");
        }

        // lua_tolstring converts a number slot to a string in place, so later reads of that slot
        // see a string. Its reported length is used so that embedded zero bytes do not cut the
        // text short.
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>
    /// Skips decoding, so bytes that are not valid UTF-8 survive unchanged. The copy lets the array
    /// outlive the stack slot.
    /// </summary>
    public static byte[]? ToBytes(nint L, int idx)
    {
        var type = lua_type(L, idx);
        if (type is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }

        if (type is not (LUA_TSTRING or LUA_TNUMBER))
        {
            throw BadArgument(L, idx, "string");
        }

        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>The bytes of a string slot, valid while the slot stays on the stack.</summary>
    public static ReadOnlySpan<byte> ToByteSpan(nint L, int idx)
    {
        // Unlike ToBytes, this refuses nil, since a span cannot tell null from empty.
        if (lua_type(L, idx) is not (LUA_TSTRING or LUA_TNUMBER))
        {
            throw BadArgument(L, idx, "string");
        }

        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>A script function as a delegate of an <see cref="Action"/> type (see <see cref="ActionCall"/>); nil gives null.</summary>
    public static Delegate? ToAction(nint L, int idx, Type type)
    {
        var function = ToFunction(L, idx);
        // The ScriptFunction becomes the delegate's target, which is how PushAny later recognises
        // it. The type must be one ActionCall accepts, because its result is used here without a
        // null check.
        return function is null ? null : Delegate.CreateDelegate(type, function, ActionCall(type)!);
    }

    /// <summary>The <see cref="ScriptFunction"/> call a script-made <see cref="Action"/> of up to four arguments runs; null for other types.</summary>
    internal static MethodInfo? ActionCall(Type type)
    {
        if (type == typeof(Action))
        {
            return typeof(ScriptFunction).GetMethod(nameof(ScriptFunction.Call), Type.EmptyTypes);
        }

        // The CLR name of Action<int, string> is "Action`2", so the backtick keeps out other
        // System types whose names merely begin with "Action".
        if (!type.IsGenericType || type.Namespace != nameof(System) || !type.Name.StartsWith(nameof(Action) + "`", StringComparison.Ordinal))
        {
            return null;
        }

        var arguments = type.GetGenericArguments();
        // Picks the overload by its number of type parameters. SingleOrDefault gives null when
        // none matches but throws when two do, so a second generic Call of the same arity would
        // break this lookup.
        var call = typeof(ScriptFunction).GetMethods()
            .SingleOrDefault(m => m.Name == nameof(ScriptFunction.Call) && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == arguments.Length);
        return call?.MakeGenericMethod(arguments);
    }

    public static ScriptFunction? ToFunction(nint L, int idx)
    {
        var type = lua_type(L, idx);
        if (type is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }

        if (type != LUA_TFUNCTION)
        {
            throw BadArgument(L, idx, "function");
        }

        var state = LuaState.FromPointer(L);
        // The handle holds the reference from RefValue, not the stack index, which means nothing
        // once the stack changes.
        return new ScriptFunction(state, state.RefValue(L, idx));
    }

    public static ScriptTable? ToTable(nint L, int idx)
    {
        var type = lua_type(L, idx);
        if (type is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }

        if (type != LUA_TTABLE)
        {
            throw BadArgument(L, idx, "table");
        }

        var state = LuaState.FromPointer(L);
        return new ScriptTable(state, state.RefValue(L, idx));
    }

    public static object? ToObjectOf(nint L, int idx, Type type)
    {
        var luaType = lua_type(L, idx);
        if (luaType is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }

        // An object that cannot be looked up or is of another type falls through to the error, so
        // a null result means only nil or a missing argument.
        if (luaType == LUA_TUSERDATA && LuaState.FromPointer(L).TryGetObject(L, idx, out var obj) && type.IsInstanceOfType(obj))
        {
            return obj;
        }

        throw BadArgument(L, idx, LuaTypes.ScriptNameOf(type));
    }

    public static LuaState ToState(nint L) => LuaState.FromPointer(L);

    public static long ToEnumValue(nint L, int idx, Type enumType)
    {
        // Names are case-sensitive. TryParse also takes digits as text, and number slots go
        // straight to ToInt64, so the result need not be a defined member of the enum.
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var name = ToStringArg(L, idx)!;
            return Enum.TryParse(enumType, name, false, out var value)
                ? Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)
                : throw new LuaArgumentException($"argument {idx}: '{name}' is not a {enumType.Name}");
        }

        return ToInt64(L, idx);
    }

    /// <summary>Any Lua value as its natural CLR value (integers as long, numbers as double).</summary>
    public static object? ToAny(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                // Without the cast to object the conditional would have type double and integers
                // would be boxed as doubles. With it, 3 gives a long and 3.0 a double.
                return lua_isinteger(L, idx) != 0 ? (object)ToInt64(L, idx) : ToDouble(L, idx);
            case LUA_TSTRING:
                return ToStringArg(L, idx);
            case LUA_TTABLE:
                return ToTable(L, idx);
            case LUA_TFUNCTION:
                return ToFunction(L, idx);
            case LUA_TUSERDATA:
                return LuaState.FromPointer(L).TryGetObject(L, idx, out var obj) ? obj : null;
            default:
                return null;
        }
    }

    /// <summary>
    /// For value types the JIT settles the typeof tests and drops the other branches. Unsafe.As
    /// then reinterprets a value already of type T, which avoids boxing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T To<T>(nint L, int idx)
    {
        if (typeof(T) == typeof(double))
        {
            var v = ToDouble(L, idx);
            return Unsafe.As<double, T>(ref v);
        }

        if (typeof(T) == typeof(float))
        {
            var v = ToSingle(L, idx);
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(int))
        {
            var v = ToInt32(L, idx);
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(long))
        {
            var v = ToInt64(L, idx);
            return Unsafe.As<long, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            var v = ToBoolean(L, idx);
            return Unsafe.As<bool, T>(ref v);
        }

        if (typeof(T) == typeof(string))
        {
            return (T)(object)ToStringArg(L, idx)!;
        }

        if (typeof(T) == typeof(byte[]))
        {
            return (T)(object)ToBytes(L, idx)!;
        }

        // Reader is cast to a delegate returning exactly T, so the struct comes back unboxed.
        if (typeof(T).IsValueType && LuaTypes.ShapeOf(typeof(T)) is { } shape)
        {
            return ((Func<nint, int, T>)shape.Reader)(L, idx);
        }

        var any = ToAny(L, idx);
        // With T as short, 5 arrives as a long and ChangeType narrows it. Nil gives the default of
        // T here, whereas the number branches above throw on it.
        return any is T t ? t : any is null ? default! : (T)Convert.ChangeType(any, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void PushNil(nint L) => lua_pushnil(L);

    public static void PushDouble(nint L, double v) => lua_pushnumber(L, v);

    public static void PushInt64(nint L, long v) => lua_pushinteger(L, v);

    public static void PushBoolean(nint L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    /// <summary>
    /// Adding 1L widens first, so int.MaxValue becomes 2147483648 instead of overflowing.
    /// </summary>
    public static void PushIndex(nint L, int v) => lua_pushinteger(L, v + 1L);

    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }

        // The worst case is three bytes for each char plus three, so up to 169 chars (510 bytes)
        // use the stack and 170 (513) rent a buffer. Lua copies the bytes, so either buffer can go
        // after the push.
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            var buffer = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }

        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            // Rent may return a larger array than asked for, so the encoded count n sets the
            // length, not the array's size.
            fixed (byte* p = rented)
            {
                lua_pushlstring(L, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // Pinning an empty span yields a null pointer, so the address of a local byte is
            // passed with length 0 and Lua still receives an empty string.
            var b = (byte)0;
            lua_pushlstring(L, p == null ? &b : p, (nuint)bytes.Length);
        }
    }

    /// <summary>
    /// Null becomes nil and an empty array becomes an empty string, so scripts can tell them apart.
    /// </summary>
    public static void PushByteArray(nint L, byte[]? bytes)
    {
        if (bytes is null)
        {
            lua_pushnil(L);
        }
        else
        {
            PushBytes(L, bytes);
        }
    }

    /// <summary>Pushes any value: scalars, text, bytes, handles and registered host objects.</summary>
    public static void PushAny(nint L, object? value)
    {
        // The first matching case wins. Handles, script-made delegates and shaped structs must
        // stay ahead of the default, which would push them as host objects.
        switch (value)
        {
            case null:
                lua_pushnil(L);
                break;
            case string s:
                PushString(L, s);
                break;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                break;
            case double d:
                lua_pushnumber(L, d);
                break;
            case float f:
                lua_pushnumber(L, f);
                break;
            case int i:
                lua_pushinteger(L, i);
                break;
            case long l:
                lua_pushinteger(L, l);
                break;
            case uint u:
                lua_pushinteger(L, u);
                break;
            case short s16:
                lua_pushinteger(L, s16);
                break;
            case ushort u16:
                lua_pushinteger(L, u16);
                break;
            case byte u8:
                lua_pushinteger(L, u8);
                break;
            case sbyte s8:
                lua_pushinteger(L, s8);
                break;
            case ulong u64:
                lua_pushinteger(L, unchecked((long)u64));
                break;
            case Enum e:
                lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case byte[] bytes:
                PushBytes(L, bytes);
                break;
            case ScriptHandle handle:
                handle.Push(L);
                break;
            // Undoes ToAction: a script that passed in a function gets that function back, not a
            // wrapped delegate.
            case Delegate { Target: ScriptFunction function }:
                function.Push(L);
                break;
            case ValueType when LuaTypes.ShapeOf(value.GetType()) is { } shape:
                shape.BoxedWriter(L, value);
                break;
            default:
                LuaState.FromPointer(L).PushObject(L, value);
                break;
        }
    }

    /// <summary>
    /// Handles common types by their static type to spare numbers and booleans the boxing that
    /// PushAny's object parameter requires.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(string))
        {
            PushString(L, Unsafe.As<T, string>(ref value));
        }
        else
        {
            PushAny(L, value);
        }
    }

    /// <summary>The calling script's stack trace, for error lines.</summary>
    public static string Traceback(nint L)
    {
        // Level 1 leaves out the function now running at level 0 and starts the trace at its
        // caller.
        luaL_traceback(L, L, null, 1);
        nuint len;
        var p = lua_tolstring(L, -1, &len);
        var text = Encoding.UTF8.GetString(p, (int)len);
        // Pops the trace string, leaving the stack as it was. The text must be decoded first,
        // since the pointer is only good while the string is on the stack.
        lua_settop(L, -2);
        return text;
    }
}
