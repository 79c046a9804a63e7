using System.Collections.Concurrent;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua;

/// <summary>
/// Host lists and maps as scripts see them: lists (<c>List&lt;T&gt;</c>, <c>IReadOnlyList&lt;T&gt;</c>,
/// arrays other than <c>byte[]</c>) are Lua sequences from 1 both ways; maps
/// (<c>Dictionary&lt;K, V&gt;</c>, <c>IReadOnlyDictionary&lt;K, V&gt;</c>) are read from any table.
/// Items are numbers, booleans, strings, registered host objects and, nested, lists and maps.
/// </summary>
internal static class LuaCollections
{
    private static readonly ConcurrentDictionary<Type, LuaTableItem?> sItems = new();

    /// <summary>The list's item type for a type pushed as a sequence, or null.</summary>
    public static Type? ListItemType(Type type)
    {
        if (type.IsArray)
        {
            return type != typeof(byte[]) && type.GetArrayRank() == 1 ? type.GetElementType() : null;
        }

        return type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(IReadOnlyList<>))
            ? type.GetGenericArguments()[0]
            : null;
    }

    /// <summary>
    /// The reader of a parameter type scripts pass as a table, or null when the type is no
    /// collection (or holds items scripts cannot make); its <c>ReadArgument</c> result converts to the type.
    /// </summary>
    public static LuaTableItem? ArgumentReader(Type type)
    {
        if (type == typeof(byte[]))
        {
            return null;
        }

        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var arguments = type.GetGenericArguments();
            if (definition == typeof(IReadOnlyList<>))
            {
                return ItemFor(typeof(List<>).MakeGenericType(arguments));
            }

            if (definition == typeof(IReadOnlyDictionary<,>))
            {
                return ItemFor(typeof(Dictionary<,>).MakeGenericType(arguments));
            }

            return definition == typeof(List<>) || definition == typeof(Dictionary<,>) ? ItemFor(type) : null;
        }

        return type.IsArray ? ItemFor(type) : null;
    }

    /// <summary>The key and value types of a map pushed as a table (a copy), or null.</summary>
    public static Type[]? MapTypes(Type type) =>
        type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) || type.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>))
            ? type.GetGenericArguments()
            : null;

    /// <summary>Pushes a map as a new table (nil for null), keys and values by their pushers.</summary>
    public static void PushMap<TKey, TValue>(nint L, IEnumerable<KeyValuePair<TKey, TValue>>? map, Action<nint, TKey> pushKey, Action<nint, TValue> pushValue)
    {
        if (map is null)
        {
            lua_pushnil(L);
            return;
        }

        lua_createtable(L, 0, map is IReadOnlyCollection<KeyValuePair<TKey, TValue>> sized ? sized.Count : 0);
        foreach (var (key, value) in map)
        {
            pushKey(L, key);
            pushValue(L, value);
            lua_rawset(L, -3);
        }
    }

    /// <summary>Pushes a list as a new sequence table (nil for null), each item by <paramref name="push"/>.</summary>
    public static void PushList<T>(nint L, IReadOnlyList<T>? list, Action<nint, T> push)
    {
        if (list is null)
        {
            lua_pushnil(L);
            return;
        }

        var count = list.Count;
        lua_createtable(L, count, 0);
        for (var i = 0; i < count; i++)
        {
            push(L, list[i]);
            lua_rawseti(L, -2, i + 1);
        }

        LuaState.FromPointer(L).SetListMetatable(L);
    }

    private static LuaTableItem? ItemFor(Type type) => sItems.GetOrAdd(type, Build);

    private static LuaTableItem? Build(Type type)
    {
        if (type == typeof(bool))
        {
            return new LuaBooleanItem();
        }

        if (type == typeof(string))
        {
            return new LuaStringItem();
        }

        if (type == typeof(double) || type == typeof(float))
        {
            return Make(typeof(LuaNumberItem<>), [type]);
        }

        if (LuaTypes.ShapeOf(type) is { } shape)
        {
            return Make(typeof(LuaShapeItem<>), [type], shape);
        }

        if (type.IsPrimitive && type != typeof(char) && type != typeof(nint) && type != typeof(nuint))
        {
            return Make(typeof(LuaIntegerItem<>), [type]);
        }

        if (type.IsEnum)
        {
            return Make(typeof(LuaEnumItem<>), [type]);
        }

        if (type.IsArray && type != typeof(byte[]) && type.GetArrayRank() == 1 && ItemFor(typeof(List<>).MakeGenericType(type.GetElementType()!)) is { } list)
        {
            return Make(typeof(LuaArrayItem<>), [type.GetElementType()!], list);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            return ItemFor(element) is { } item ? Make(typeof(LuaListItem<>), [element], item) : null;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var arguments = type.GetGenericArguments();
            return ItemFor(arguments[0]) is { } key && ItemFor(arguments[1]) is { } value
                ? Make(typeof(LuaMapItem<,>), arguments, key, value)
                : null;
        }

        var handle = type.IsClass && !type.IsArray && type != typeof(object) && !typeof(Delegate).IsAssignableFrom(type) &&
            !typeof(ScriptHandle).IsAssignableFrom(type) && !type.IsGenericType;
        return handle || type.IsInterface && !type.IsGenericType ? Make(typeof(LuaHandleItem<>), [type]) : null;
    }

    private static LuaTableItem Make(Type definition, Type[] arguments, params object[] parts) =>
        (LuaTableItem)Activator.CreateInstance(definition.MakeGenericType(arguments), parts)!;
}
