/*
 * Forwards the calls of generated binding thunks to LuaMarshal, LuaCollections, LuaTypes and
 * LuaThunks, all of them working on one Lua stack by slot number. The Is and Check predicates only
 * inspect a slot, so an argument can pass its predicate and still fail in the To or Read method
 * that converts it. Self gives null when slot 1 holds no host object, and NotSelf throws the
 * matching error. Push methods leave their result on top of the stack, and Fail turns an exception
 * into a script error. Only the nested Struct and Collection classes keep state, cached separately
 * for each closed T.
 */
using System.ComponentModel;
using System.Runtime.CompilerServices;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>
/// What generated thunks call: the binding's readers, checks and pushers, with the same
/// conversions and messages as the run-time builder's. Not for hand-written code.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaGeneratedCode
{
    /// <summary>
    /// Counts an explicit trailing nil too, so f(1, nil) gives 2. The count is the stack top, so it
    /// must be taken before anything is pushed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ArgCount(nint L) => lua_gettop(L);

    /// <summary>A generated C function's failure: raised in the script like every thunk's (its number is the closure's upvalue).</summary>
    public static int Fail(nint L, Exception e) => LuaThunks.Fail(L, LuaThunks.NameOf((int)(nint)lua_touserdata(L, lua_upvalueindex(1))), e);

    public static double ToDouble(nint L, int idx) => LuaMarshal.ToDouble(L, idx);

    public static float ToSingle(nint L, int idx) => LuaMarshal.ToSingle(L, idx);

    public static int ToInt32(nint L, int idx) => LuaMarshal.ToInt32(L, idx);

    public static long ToInt64(nint L, int idx) => LuaMarshal.ToInt64(L, idx);

    public static uint ToUInt32(nint L, int idx) => LuaMarshal.ToUInt32(L, idx);

    public static ulong ToUInt64(nint L, int idx) => LuaMarshal.ToUInt64(L, idx);

    public static short ToInt16(nint L, int idx) => LuaMarshal.ToInt16(L, idx);

    public static ushort ToUInt16(nint L, int idx) => LuaMarshal.ToUInt16(L, idx);

    public static byte ToByte(nint L, int idx) => LuaMarshal.ToByte(L, idx);

    public static sbyte ToSByte(nint L, int idx) => LuaMarshal.ToSByte(L, idx);

    public static bool ToBoolean(nint L, int idx) => LuaMarshal.ToBoolean(L, idx);

    public static int ToIndex(nint L, int idx) => LuaMarshal.ToIndex(L, idx);

    /// <summary>
    /// The ! checks nothing at run time: a null from the reader reaches the caller as it is.
    /// </summary>
    public static string ToStringArg(nint L, int idx) => LuaMarshal.ToStringArg(L, idx)!;

    public static byte[] ToBytes(nint L, int idx) => LuaMarshal.ToBytes(L, idx)!;

    public static ScriptFunction ToFunction(nint L, int idx) => LuaMarshal.ToFunction(L, idx)!;

    public static ScriptTable ToTable(nint L, int idx) => LuaMarshal.ToTable(L, idx)!;

    public static object ToAny(nint L, int idx) => LuaMarshal.ToAny(L, idx)!;

    public static LuaState ToState(nint L) => LuaState.FromPointer(L);

    public static long ToEnumValue(nint L, int idx, Type enumType) => LuaMarshal.ToEnumValue(L, idx, enumType);

    /// <summary>The host object in slot 1, or null; the generated code casts it to the method's type.</summary>
    public static object Self(nint L) => LuaState.FromPointer(L).TryGetObject(L, 1, out var obj) ? obj! : null!;

    /// <summary>Throws the error of a slot 1 that is not the object a method is called on.</summary>
    public static T NotSelf<T>(nint L) => lua_type(L, 1) is LUA_TNIL or LUA_TNONE
        ? throw new LuaArgumentException($"argument 1: {LuaTypes.ScriptNameOf(typeof(T))} expected (call methods with ':'), got nil")
        : throw LuaMarshal.BadArgument(L, 1, LuaTypes.ScriptNameOf(typeof(T)));

    public static T ToObject<T>(nint L, int idx) => (T)LuaMarshal.ToObjectOf(L, idx, typeof(T))!;

    public static void PushDouble(nint L, double v) => lua_pushnumber(L, v);

    public static void PushInt64(nint L, long v) => lua_pushinteger(L, v);

    public static void PushBoolean(nint L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    /// <summary>
    /// Adds 1 as a long, so 0 becomes 1 and int.MaxValue becomes 2147483648 instead of wrapping.
    /// </summary>
    public static void PushIndex(nint L, int v) => lua_pushinteger(L, v + 1L);

    public static void PushString(nint L, string v) => LuaMarshal.PushString(L, v);

    public static void PushByteArray(nint L, byte[] v) => LuaMarshal.PushByteArray(L, v);

    public static void PushAny(nint L, object v) => LuaMarshal.PushAny(L, v);

    /// <summary>
    /// The push callback must leave exactly one value per item, because the table is addressed
    /// relative to the top of the stack.
    /// </summary>
    public static void PushList<T>(nint L, IReadOnlyList<T> list, Action<nint, T> push) => LuaCollections.PushList(L, list, push);

    public static void PushMap<TKey, TValue>(nint L, IReadOnlyDictionary<TKey, TValue> map, Action<nint, TKey> pushKey, Action<nint, TValue> pushValue) =>
        LuaCollections.PushMap(L, map, pushKey, pushValue);

    /// <summary>
    /// Accepts even an empty slot; it has the signature of a per-slot check.
    /// </summary>
    public static bool AnyValue(nint L, int idx) => true;

    /// <summary>
    /// Tests the actual type, so the string "10" does not pass although Lua could convert it.
    /// </summary>
    public static bool IsNumber(nint L, int idx) => lua_type(L, idx) == LUA_TNUMBER;

    /// <summary>
    /// True only for a number stored as an integer: 3 passes, 3.0 and "3" do not.
    /// </summary>
    public static bool IsInteger(nint L, int idx) => lua_isinteger(L, idx) != 0;

    /// <summary>
    /// An absent argument has type LUA_TNONE, not LUA_TNIL, so it fails here as in the other OrNil
    /// checks.
    /// </summary>
    public static bool IsTextOrNil(nint L, int idx) => lua_type(L, idx) == LUA_TNIL || (lua_type(L, idx) == LUA_TSTRING && LuaMarshal.IsText(L, idx));

    public static Type ToTypeArg(nint L, int idx) => LuaMarshal.ToTypeArg(L, idx)!;

    /// <summary>
    /// Looks at the type alone: "abc" passes too, and the reader has to deal with its content.
    /// </summary>
    public static bool IsNumberOrString(nint L, int idx) => lua_type(L, idx) is LUA_TNUMBER or LUA_TSTRING;

    public static bool IsStringOrNil(nint L, int idx) => lua_type(L, idx) is LUA_TSTRING or LUA_TNIL;

    public static bool IsFunctionOrNil(nint L, int idx) => lua_type(L, idx) is LUA_TFUNCTION or LUA_TNIL;

    public static bool IsTableOrNil(nint L, int idx) => lua_type(L, idx) is LUA_TTABLE or LUA_TNIL;

    /// <summary>
    /// Nil passes for any T; otherwise the object may be T itself, a derived type or an
    /// implementation of it.
    /// </summary>
    public static bool IsObject<T>(nint L, int idx) =>
        lua_type(L, idx) == LUA_TNIL || (LuaState.FromPointer(L).TryGetObject(L, idx, out var obj) && obj is T);

    /// <summary>A struct parameter or result: a table when the struct is a script value, else a host object.</summary>
    public static class Struct<T>
        where T : struct
    {
        private static LuaValueShape? sShape;
        private static Action<nint, T>? sWriter;

        public static T Read(nint L, int idx)
        {
            // Only a shape that was found is kept; after a null the lookup runs again on the next
            // call.
            if ((sShape ??= LuaTypes.ShapeOf(typeof(T))) is not { } shape)
            {
                return (T)LuaMarshal.ToObjectOf(L, idx, typeof(T))!;
            }

            // The absolute index keeps naming the same slot if values are pushed while reading:
            // with three slots in use, -1 becomes 3.
            var numbers = LuaValueShape.ReadAll(L, lua_absindex(L, idx), shape);
            return shape.Make<T>((double*)&numbers);
        }

        /// <summary>
        /// With a shape only a table passes, not nil; without one the rule of IsObject applies.
        /// </summary>
        public static bool Check(nint L, int idx) => (sShape ??= LuaTypes.ShapeOf(typeof(T))) is not null ? lua_type(L, idx) == LUA_TTABLE : IsObject<T>(L, idx);

        public static void Push(nint L, T value)
        {
            // The writer is null when T has no shape or its writer is not an Action for exactly
            // this T; both cases go to PushAny, which receives the struct boxed.
            var writer = sWriter ??= LuaTypes.ShapeOf(typeof(T))?.Writer as Action<nint, T>;
            if (writer is not null)
            {
                writer(L, value);
            }
            else
            {
                LuaMarshal.PushAny(L, value);
            }
        }
    }

    /// <summary>A list, array or map parameter read from a table (nil gives null).</summary>
    public static class Collection<T>
    {
        /// <summary>
        /// Resolved once per T, and a null is kept as well. For IReadOnlyList&lt;int&gt; this is
        /// the reader of List&lt;int&gt;, whose result casts to T.
        /// </summary>
        private static readonly LuaTableItem? Reader = LuaCollections.ArgumentReader(typeof(T));

        public static T Read(nint L, int idx) => Reader is not null ? (T)Reader.ReadArgumentObject(L, idx)! : ToObject<T>(L, idx);

        /// <summary>
        /// Does not look inside the table, so an unsuitable item only shows up in Read.
        /// </summary>
        public static bool Check(nint L, int idx) => Reader is not null ? lua_type(L, idx) is LUA_TTABLE or LUA_TNIL : IsObject<T>(L, idx);
    }
}
