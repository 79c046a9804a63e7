using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kx.Engine.Scene;

/// <summary>
/// The saved state of a component type: its public instance fields and the fields marked
/// <see cref="SerializeFieldAttribute"/>, declared below <see cref="Component"/>. Clones copy
/// these, and content loaders set these.
/// </summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> sCache = new();

    public static IReadOnlyList<FieldInfo> Of(Type componentType) => sCache.GetOrAdd(componentType, Collect);

    /// <summary>
    /// The saved field a content file names <paramref name="name"/>: the field's own name, or
    /// that of the property it backs, without the "m" prefix of private fields, in any case
    /// ("text" finds mText, "sortingOrder" the field behind SortingOrder).
    /// </summary>
    public static FieldInfo? Find(Type componentType, string name)
    {
        foreach (var field in Of(componentType))
        {
            if (ContentName(field.Name).Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return field;
            }
        }

        return null;
    }

    private static string ContentName(string fieldName)
    {
        if (fieldName.StartsWith('<') && fieldName.IndexOf('>') is > 1 and var end)
        {
            return fieldName[1..end];
        }

        return fieldName.Length > 1 && fieldName[0] == 'm' && char.IsUpper(fieldName[1]) ? fieldName[1..] : fieldName;
    }

    /// <summary>
    /// Copies the saved state of <paramref name="source"/> into <paramref name="target"/> (same type).
    /// Arrays and lists are copied, not shared; references found in <paramref name="remap"/> are
    /// replaced by their mapped copy.
    /// </summary>
    internal static void Copy(Component source, Component target, Dictionary<EngineObject, EngineObject> remap)
    {
        var fields = sCache.GetOrAdd(source.GetType(), Collect);
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            field.SetValue(target, CopyValue(field.GetValue(source), remap));
        }
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> remap)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return remap.TryGetValue(obj, out var mapped) ? mapped : obj;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    if (!array.GetType().GetElementType()!.IsValueType)
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            copy.SetValue(CopyValue(copy.GetValue(i), remap), i);
                        }
                    }

                    return copy;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        copy.Add(CopyValue(item, remap));
                    }

                    return copy;
                }

            default:
                return value;
        }
    }

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(Transform); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral)
                {
                    continue;
                }

                if (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), false))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    }
}
