using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Kx.Engine.Diagnostics;

namespace Kx.Lua;

/// <summary>
/// The registry of script-visible host types. A registered type exposes exactly its members marked
/// <see cref="LuaCallableAttribute"/> (or all public members of a class carrying it), under its
/// script name as a dotted path of global tables. Objects of unregistered types never reach a script.
/// </summary>
public static class LuaTypes
{
    private const BindingFlags MemberFlags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly object Gate = new();
    private static readonly List<LuaTypeInfo> sTypes = [];
    private static readonly Dictionary<Type, LuaTypeInfo> sByType = [];
    private static readonly ConcurrentDictionary<Type, LuaTypeInfo?> sFindCache = new();
    private static int sCount;

    /// <summary>
    /// Makes <typeparamref name="T"/> visible to every Lua state; a state that already exists
    /// places it at its next call from the host.
    /// </summary>
    public static void Register<T>() => Register(typeof(T));

    public static void Register(Type type)
    {
        lock (Gate)
        {
            if (sByType.ContainsKey(type))
            {
                return;
            }

            var info = Build(sTypes.Count, type);
            sTypes.Add(info);
            sByType[type] = info;
            sFindCache.Clear();
            Volatile.Write(ref sCount, sTypes.Count);
        }
    }

    /// <summary>Registers every type of the assembly that carries <see cref="LuaCallableAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.GetCustomAttribute<LuaCallableAttribute>() is not null && !type.IsGenericTypeDefinition)
            {
                Register(type);
            }
        }
    }

    /// <summary>Whether this very type was registered; a subclass of a registered type reaches scripts only as its base.</summary>
    public static bool IsRegistered(Type type)
    {
        lock (Gate)
        {
            return sByType.ContainsKey(type);
        }
    }

    internal static LuaTypeInfo? Find(Type type) => sFindCache.GetOrAdd(type, static t =>
    {
        lock (Gate)
        {
            for (var current = t; current is not null; current = current.BaseType)
            {
                if (sByType.TryGetValue(current, out var info))
                {
                    return info;
                }
            }

            return null;
        }
    });

    internal static string ScriptNameOf(Type type) => Find(type)?.ScriptName ?? type.Name;

    /// <summary>How many types are registered; a state compares it with what it has placed.</summary>
    internal static int Count => Volatile.Read(ref sCount);

    /// <summary>The registered types from <paramref name="from"/> on, in registration order.</summary>
    internal static LuaTypeInfo[] Since(int from)
    {
        lock (Gate)
        {
            return [.. sTypes.Skip(from)];
        }
    }

    private static LuaTypeInfo Build(int id, Type type)
    {
        var info = new LuaTypeInfo(id, type, ScriptNameFor(type));
        if (type.IsEnum)
        {
            foreach (var name in Enum.GetNames(type))
            {
                info.EnumValues.Add((name, Convert.ToInt64(Enum.Parse(type, name), CultureInfo.InvariantCulture)));
            }

            return info;
        }

        var instanceMethods = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
        var staticMethods = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
        foreach (var member in type.GetMembers(MemberFlags))
        {
            if (!IsCallable(member))
            {
                continue;
            }

            var name = member.GetCustomAttribute<LuaCallableAttribute>()?.Name ?? member.Name;
            try
            {
                switch (member)
                {
                    case MethodInfo method when !method.IsSpecialName && !method.IsGenericMethodDefinition:
                        var group = method.IsStatic ? staticMethods : instanceMethods;
                        if (!group.TryGetValue(name, out var list))
                        {
                            group[name] = list = [];
                        }

                        list.Add(method);
                        break;
                    case ConstructorInfo ctor when !ctor.IsStatic:
                        if (!staticMethods.TryGetValue("New", out var ctors))
                        {
                            staticMethods["New"] = ctors = [];
                        }

                        ctors.Add(ctor);
                        break;
                    case PropertyInfo property when property.GetIndexParameters().Length == 0:
                        AddProperty(info, type, name, property);
                        break;
                    case FieldInfo field:
                        AddField(info, type, name, field);
                        break;
                }
            }
            catch (NotSupportedException e)
            {
                Log.Warning($"LuaTypes: {type.Name}.{member.Name} is not visible to scripts: {e.Message}");
            }
        }

        AddMethods(info.InstanceMethods, type, instanceMethods, instance: true);
        AddMethods(info.StaticMethods, type, staticMethods, instance: false);
        return info;
    }

    private static bool IsCallable(MemberInfo member)
    {
        if (member.DeclaringType is null || member.DeclaringType == typeof(object) || member.GetCustomAttribute<LuaHiddenAttribute>() is not null)
        {
            return false;
        }

        if (member.GetCustomAttribute<LuaCallableAttribute>() is not null)
        {
            return true;
        }

        var declaring = member.DeclaringType.IsGenericType ? member.DeclaringType.GetGenericTypeDefinition() : member.DeclaringType;
        return member is not ConstructorInfo && declaring.GetCustomAttribute<LuaCallableAttribute>() is not null;
    }

    private static void AddMethods(List<(string, int)> target, Type type, Dictionary<string, List<MethodBase>> groups, bool instance)
    {
        foreach (var (name, methods) in groups)
        {
            var label = $"{ScriptNameFor(type)}.{name}";
            var overloads = new List<LuaThunkBuilder.Overload>();
            foreach (var method in methods)
            {
                try
                {
                    overloads.Add(LuaThunkBuilder.Method(method, type, instance));
                }
                catch (NotSupportedException e)
                {
                    Log.Warning($"LuaTypes: {label} overload is not visible to scripts: {e.Message}");
                }
            }

            if (overloads.Count > 0)
            {
                target.Add((name, LuaThunks.Add(LuaThunkBuilder.Combine(overloads, label, instance), label)));
            }
        }
    }

    private static void AddProperty(LuaTypeInfo info, Type type, string name, PropertyInfo property)
    {
        var isStatic = (property.GetMethod ?? property.SetMethod)!.IsStatic;
        var label = $"{info.ScriptName}.{name}";
        var index = property.GetCustomAttribute<LuaIndexAttribute>() is not null;
        if (property.GetMethod is { IsPublic: true })
        {
            var thunk = LuaThunks.Add(LuaThunkBuilder.Getter(property, type, index), label);
            (isStatic ? info.StaticGetters : info.InstanceGetters).Add((name, thunk));
        }

        if (property.SetMethod is { IsPublic: true })
        {
            var thunk = LuaThunks.Add(LuaThunkBuilder.Setter(property, type, index), label);
            (isStatic ? info.StaticSetters : info.InstanceSetters).Add((name, thunk));
        }
    }

    private static void AddField(LuaTypeInfo info, Type type, string name, FieldInfo field)
    {
        var label = $"{info.ScriptName}.{name}";
        var index = field.GetCustomAttribute<LuaIndexAttribute>() is not null;
        var thunk = LuaThunks.Add(LuaThunkBuilder.Getter(field, type, index), label);
        (field.IsStatic ? info.StaticGetters : info.InstanceGetters).Add((name, thunk));
        if (!field.IsInitOnly && !field.IsLiteral)
        {
            var setter = LuaThunks.Add(LuaThunkBuilder.Setter(field, type, index), label);
            (field.IsStatic ? info.StaticSetters : info.InstanceSetters).Add((name, setter));
        }
    }

    private static string ScriptNameFor(Type type)
    {
        var named = type.GetCustomAttribute<LuaCallableAttribute>()?.Name;
        if (named is not null)
        {
            return named;
        }

        var name = type.IsGenericType ? type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)] : type.Name;
        for (var outer = type.DeclaringType; outer is not null; outer = outer.DeclaringType)
        {
            name = outer.Name + "." + name;
        }

        return string.IsNullOrEmpty(type.Namespace) ? name : type.Namespace + "." + name;
    }
}
