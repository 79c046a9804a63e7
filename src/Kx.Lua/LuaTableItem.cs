using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>
/// Reads one value of a host collection from a Lua slot: a list item, a map key or value, or the
/// whole collection. A mismatch gives a fault that names where it is ("[3][2] is true"), so the
/// argument error can point into nested tables. Table contents must have the item's own Lua type:
/// no number-to-string conversion (that would change a key under lua_next).
/// </summary>
internal abstract class LuaTableItem
{
    /// <summary>What a script must pass ("integer", "list of string", "map of integer to list of string").</summary>
    public abstract string Expected { get; }

    /// <summary>A value as faults describe it: short scalars literally, anything else by its type.</summary>
    internal static string Describe(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                return lua_isinteger(L, idx) != 0
                    ? LuaMarshal.ToInt64(L, idx).ToString(CultureInfo.InvariantCulture)
                    : LuaMarshal.ToDouble(L, idx).ToString("R", CultureInfo.InvariantCulture);
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? "true" : "false";
            case LUA_TSTRING:
                unsafe
                {
                    nuint len;
                    var p = lua_tolstring(L, idx, &len);
                    var text = Encoding.UTF8.GetString(p, (int)Math.Min(len, 40));
                    return "\"" + text + (len > 40 ? "...\"" : "\"");
                }

            case LUA_TNIL or LUA_TNONE:
                return "nil";
            default:
                return "a " + LuaMarshal.DescribeSlot(L, idx);
        }
    }

    /// <summary>A whole argument as an object (a collection: a reference, never boxed).</summary>
    public abstract object? ReadArgumentObject(nint L, int idx);

    /// <summary>The fault of a value that is not the item at all.</summary>
    protected static string Is(nint L, int idx) => "is " + Describe(L, idx);

    /// <summary>A fault found inside the entry <paramref name="key"/> of a table.</summary>
    protected static string Inside(string key, string fault) =>
        "[" + key + "]" + (fault.StartsWith('[') ? fault : " " + fault);
}

internal abstract class LuaTableItem<T> : LuaTableItem
{
    /// <summary>The value at <paramref name="idx"/> (an absolute index), or false and where it goes wrong.</summary>
    public abstract bool TryRead(nint L, int idx, out T value, out string fault);

    public override object? ReadArgumentObject(nint L, int idx) => ReadArgument(L, idx);

    /// <summary>A whole argument: nil gives null, anything else must be the collection.</summary>
    public T? ReadArgument(nint L, int idx)
    {
        if (lua_type(L, idx) is LUA_TNIL or LUA_TNONE)
        {
            return default;
        }

        if (TryRead(L, idx, out var value, out var fault))
        {
            return value;
        }

        if (fault.StartsWith("is ", StringComparison.Ordinal))
        {
            throw LuaMarshal.BadArgument(L, idx, Expected);
        }

        var where = fault.StartsWith('[') ? "item " + fault : "the table " + fault;
        throw new LuaArgumentException($"argument {idx}: {Expected} expected, {where}");
    }
}

internal sealed class LuaIntegerItem<T> : LuaTableItem<T>
    where T : IBinaryInteger<T>, IMinMaxValue<T>
{
    private static readonly long Min = long.CreateSaturating(T.MinValue);
    private static readonly long Max = long.CreateSaturating(T.MaxValue);

    public override string Expected => "integer";

    public override unsafe bool TryRead(nint L, int idx, out T value, out string fault)
    {
        var ok = 0;
        var v = lua_type(L, idx) == LUA_TNUMBER ? lua_tointegerx(L, idx, &ok) : 0;
        if (ok != 0 && v >= Min && v <= Max)
        {
            value = T.CreateTruncating(v);
            fault = string.Empty;
            return true;
        }

        value = default!;
        fault = Is(L, idx);
        return false;
    }
}

internal sealed class LuaNumberItem<T> : LuaTableItem<T>
    where T : IFloatingPoint<T>
{
    public override string Expected => "number";

    public override bool TryRead(nint L, int idx, out T value, out string fault)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            value = T.CreateTruncating(LuaMarshal.ToDouble(L, idx));
            fault = string.Empty;
            return true;
        }

        value = default!;
        fault = Is(L, idx);
        return false;
    }
}

internal sealed class LuaBooleanItem : LuaTableItem<bool>
{
    public override string Expected => "boolean";

    public override bool TryRead(nint L, int idx, out bool value, out string fault)
    {
        value = lua_toboolean(L, idx) != 0;
        fault = lua_type(L, idx) == LUA_TBOOLEAN ? string.Empty : Is(L, idx);
        return fault.Length == 0;
    }
}

internal sealed class LuaStringItem : LuaTableItem<string>
{
    public override string Expected => "string";

    public override bool TryRead(nint L, int idx, out string value, out string fault)
    {
        var ok = lua_type(L, idx) == LUA_TSTRING;
        value = ok ? LuaMarshal.ToStringArg(L, idx)! : string.Empty;
        fault = ok ? string.Empty : Is(L, idx);
        return ok;
    }
}

/// <summary>An item that reads a whole list of itself at once (a struct's field names are fetched once for all items).</summary>
internal interface ILuaListReader<T>
{
    /// <summary>Items 1 to <c>items.Length</c> of the table at <paramref name="list"/> (absolute), or false, the failing item's index and its fault.</summary>
    bool TryReadItems(nint L, int list, Span<T> items, out int failed, out string fault);
}

/// <summary>A struct scripts hold as a table ({X = 1, Y = 2} or {1, 2}).</summary>
internal sealed unsafe class LuaShapeItem<T>(LuaValueShape shape) : LuaTableItem<T>, ILuaListReader<T>
    where T : struct
{
    public override string Expected => shape.ScriptName;

    public override bool TryRead(nint L, int idx, out T value, out string fault)
    {
        value = default;
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            fault = Is(L, idx);
            return false;
        }

        var numbers = default(LuaValueShape.Numbers);
        var firstKey = shape.PushFieldKeys(L, 0);
        var missing = shape.ReadFields(L, idx, firstKey, (double*)&numbers);
        lua_settop(L, firstKey - 2);
        if (missing >= 0)
        {
            fault = NoNumbers();
            return false;
        }

        value = shape.Make<T>((double*)&numbers);
        fault = string.Empty;
        return true;
    }

    public bool TryReadItems(nint L, int list, Span<T> items, out int failed, out string fault)
    {
        var firstKey = shape.PushFieldKeys(L, 1);
        var item = firstKey + shape.Fields.Length;
        var numbers = default(LuaValueShape.Numbers);
        var values = (double*)&numbers;
        for (var i = 0; i < items.Length; i++)
        {
            // The item's type comes with it; the table, its values and the names' copies go in one reset.
            if (lua_rawgeti(L, list, i + 1) != LUA_TTABLE || shape.ReadFields(L, item, firstKey, values) >= 0)
            {
                fault = lua_type(L, item) == LUA_TTABLE ? NoNumbers() : Is(L, item);
                failed = i;
                lua_settop(L, firstKey - 2);
                return false;
            }

            lua_settop(L, item - 1);
            items[i] = shape.Make<T>(values);
        }

        lua_settop(L, firstKey - 2);
        failed = -1;
        fault = string.Empty;
        return true;
    }

    private string NoNumbers() => "is a table without the numbers " + string.Join(", ", shape.Fields.Select(f => f.Name));
}

/// <summary>A registered host object; its script name is looked up when a fault needs it.</summary>
internal sealed class LuaHandleItem<T> : LuaTableItem<T>
    where T : class
{
    public override string Expected => LuaTypes.ScriptNameOf(typeof(T));

    public override bool TryRead(nint L, int idx, out T value, out string fault)
    {
        if (LuaState.FromPointer(L).TryGetObject(L, idx, out var obj) && obj is T typed)
        {
            value = typed;
            fault = string.Empty;
            return true;
        }

        value = null!;
        fault = Is(L, idx);
        return false;
    }
}

/// <summary>A Lua sequence (keys 1 to #t; other keys are not read).</summary>
internal sealed class LuaListItem<T>(LuaTableItem<T> item) : LuaTableItem<List<T>>
{
    private readonly ILuaListReader<T>? mReader = item as ILuaListReader<T>;

    public LuaTableItem<T> Item => item;

    public override string Expected => "list of " + item.Expected;

    public override bool TryRead(nint L, int idx, out List<T> value, out string fault)
    {
        value = null!;
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            fault = Is(L, idx);
            return false;
        }

        var count = (int)lua_rawlen(L, idx);
        var list = new List<T>(count);
        if (mReader is { } reader)
        {
            CollectionsMarshal.SetCount(list, count);
            if (!reader.TryReadItems(L, idx, CollectionsMarshal.AsSpan(list), out var failed, out fault))
            {
                fault = Inside((failed + 1).ToString(CultureInfo.InvariantCulture), fault);
                return false;
            }

            value = list;
            return true;
        }

        for (var i = 1; i <= count; i++)
        {
            lua_rawgeti(L, idx, i);
            var top = lua_gettop(L);
            if (!item.TryRead(L, top, out var element, out fault))
            {
                fault = Inside(i.ToString(CultureInfo.InvariantCulture), fault);
                lua_settop(L, top - 1);
                return false;
            }

            lua_settop(L, top - 1);
            list.Add(element);
        }

        value = list;
        fault = string.Empty;
        return true;
    }
}

internal sealed class LuaArrayItem<T>(LuaListItem<T> list) : LuaTableItem<T[]>
{
    private readonly ILuaListReader<T>? mReader = list.Item as ILuaListReader<T>;

    public override string Expected => list.Expected;

    public override bool TryRead(nint L, int idx, out T[] value, out string fault)
    {
        value = null!;
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            return list.TryRead(L, idx, out _, out fault);
        }

        var items = new T[(int)lua_rawlen(L, idx)];
        if (mReader is { } reader)
        {
            if (!reader.TryReadItems(L, idx, items, out var failed, out fault))
            {
                fault = Inside((failed + 1).ToString(CultureInfo.InvariantCulture), fault);
                return false;
            }

            value = items;
            return true;
        }

        for (var i = 0; i < items.Length; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            var top = lua_gettop(L);
            var ok = list.Item.TryRead(L, top, out items[i], out fault);
            lua_settop(L, top - 1);
            if (!ok)
            {
                fault = Inside((i + 1).ToString(CultureInfo.InvariantCulture), fault);
                return false;
            }
        }

        value = items;
        fault = string.Empty;
        return true;
    }
}

/// <summary>Every entry of a Lua table, walked with lua_next.</summary>
internal sealed class LuaMapItem<TKey, TValue>(LuaTableItem<TKey> key, LuaTableItem<TValue> item) : LuaTableItem<Dictionary<TKey, TValue>>
    where TKey : notnull
{
    public override string Expected => $"map of {key.Expected} to {item.Expected}";

    public override bool TryRead(nint L, int idx, out Dictionary<TKey, TValue> value, out string fault)
    {
        value = null!;
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            fault = Is(L, idx);
            return false;
        }

        var map = new Dictionary<TKey, TValue>();
        var bottom = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (!key.TryRead(L, bottom + 1, out var k, out _))
            {
                fault = "has a key " + Describe(L, bottom + 1);
                lua_settop(L, bottom);
                return false;
            }

            if (!item.TryRead(L, bottom + 2, out var v, out fault))
            {
                fault = Inside(Describe(L, bottom + 1), fault);
                lua_settop(L, bottom);
                return false;
            }

            map[k] = v;
            lua_settop(L, bottom + 1);
        }

        value = map;
        fault = string.Empty;
        return true;
    }
}

/// <summary>An enum value, given as its number or its name.</summary>
internal sealed class LuaEnumItem<T> : LuaTableItem<T>
    where T : struct, Enum
{
    public override string Expected => typeof(T).Name;

    public override unsafe bool TryRead(nint L, int idx, out T value, out string fault)
    {
        value = default;
        fault = string.Empty;
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                var ok = 0;
                var number = lua_tointegerx(L, idx, &ok);
                if (ok != 0)
                {
                    value = (T)Enum.ToObject(typeof(T), number);
                    return true;
                }

                break;
            case LUA_TSTRING:
                if (Enum.TryParse(LuaMarshal.ToStringArg(L, idx), false, out value))
                {
                    return true;
                }

                break;
        }

        fault = Is(L, idx);
        return false;
    }
}

