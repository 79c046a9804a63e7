/*
 * Turns prefab nodes into live objects in three stages: Create builds the object tree, then
 * BuildTemplate adds the components, and only after that sets their fields. The list of node,
 * object and path filled by the first stage drives the second and is the lookup table when Convert
 * meets an object reference. Convert reads a value according to the field's declared type; it and
 * its helpers throw without knowing the node, and BuildTemplate rethrows with the node and field
 * named. Instantiate copies the finished template and destroys it, while a direct caller of
 * BuildTemplate receives the template itself.
 */
using System.Numerics;
using System.Text.Json;
using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Content;

/// <summary>
/// Builds a prefab's objects. The whole tree is first built as a template outside every scene, so
/// a fault anywhere (an unknown component type or field, a value of the wrong kind) is reported as
/// a <see cref="FormatException"/> naming the node and nothing reaches the scene; the template is
/// then copied into the scene.
/// </summary>
public static class PrefabInstantiator
{
    /// <summary>
    /// A copy of the prefab under <paramref name="parent"/>. <paramref name="componentType"/> maps a
    /// component's type name to the type to create (and throws for names it refuses);
    /// <paramref name="asset"/> answers asset references, or they fail when it is null.
    /// </summary>
    public static SceneObject Instantiate(PrefabAsset prefab, Transform? parent, Func<string, Type> componentType, Func<PrefabReference, Type, object?>? asset = null)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        var template = BuildTemplate(prefab, componentType, asset);
        try
        {
            return EngineObject.Instantiate(template, parent);
        }
        finally
        {
            // Runs whether or not the copy succeeds, since the template is only needed as the
            // source of the copy.
            EngineObject.Destroy(template);
        }
    }

    /// <summary>The prefab as a template object (outside every scene); throws <see cref="FormatException"/> naming the fault.</summary>
    public static SceneObject BuildTemplate(PrefabAsset prefab, Func<string, Type> componentType, Func<PrefabReference, Type, object?>? asset = null)
    {
        // Filled by Create with each parent ahead of its children, so the root comes first, under
        // the empty path.
        var objects = new List<(PrefabNode Node, SceneObject Object, string Path)>();
        var root = Create(prefab.Root, null, string.Empty, objects);
        try
        {
            // Components are collected here and their fields set in a second pass, because a field
            // may refer to a component on a node later in the tree. With a single pass, a root
            // field pointing at "Panel/Label" would look for a component not yet added.
            var components = new List<(Component Component, PrefabComponent Source, string Path)>();
            foreach (var (node, obj, path) in objects)
            {
                foreach (var source in node.Components)
                {
                    Type type;
                    try
                    {
                        // Only these two exception types count as a refused name and get the
                        // node's path; others leave unchanged, after the outer catch has destroyed
                        // the tree.
                        type = componentType(source.Type);
                    }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                    {
                        throw Fault(prefab, path, $"component \"{source.Type}\": {e.Message}");
                    }

                    // Create has already given the object its transform, so a transform listed as
                    // a component means that existing one, and its fields are written onto it
                    // instead of a second being added.
                    var component = type == typeof(RectTransform) || type == typeof(Transform)
                        ? obj.Transform
                        : obj.AddComponent(type);
                    components.Add((component, source, path));
                }
            }

            foreach (var (component, source, path) in components)
            {
                foreach (var (name, value) in source.Fields)
                {
                    // The lookup uses the component's runtime type, not the name written in the
                    // prefab. It stays outside the try below so that its fault, itself a
                    // FormatException, is not wrapped twice.
                    var field = ComponentFields.Find(component.GetType(), name)
                        ?? throw Fault(prefab, path, $"{source.Type} has no field \"{name}\"");
                    try
                    {
                        field.SetValue(component, Convert(value, field.FieldType, objects, asset));
                    }
                    catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
                    {
                        throw Fault(prefab, path, $"{source.Type}.{name}: {e.Message}");
                    }
                }
            }

            return root;
        }
        catch
        {
            // Destroying the root discards the half-built tree before the fault travels on with
            // its stack trace intact.
            EngineObject.Destroy(root);
            throw;
        }
    }

    private static FormatException Fault(PrefabAsset prefab, string path, string message) =>
        new($"prefab {prefab.Name}, node \"{(path.Length == 0 ? "/" : path)}\": {message}");

    /// <summary>
    /// Builds one object and, by recursion, its subtree. Paths leave out the root's name: the root
    /// is "", its child "Panel" is "Panel", and a "Label" below that is "Panel/Label". Object
    /// references are matched against these strings.
    /// </summary>
    private static SceneObject Create(PrefabNode node, SceneObject? parent, string path, List<(PrefabNode, SceneObject, string)> objects)
    {
        var obj = SceneObject.CreateTemplate(node.Name, node.Rect is not null);
        obj.Layer = node.Layer;
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, false);
        }

        // Written after parenting, so the node's values are the last word on the local transform.
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalEulerAngles = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        if (node.Rect is { } rect && obj.Transform is RectTransform rectTransform)
        {
            ApplyRect(rect, rectTransform, path);
        }

        objects.Add((node, obj, path));
        foreach (var child in node.Children)
        {
            Create(child, obj, path.Length == 0 ? child.Name : path + "/" + child.Name, objects);
        }

        if (!node.Active)
        {
            obj.SetActive(false);
        }

        return obj;
    }

    /// <summary>
    /// Members not listed in the rect keep whatever the new transform started with; each listed one
    /// must be an array of two numbers.
    /// </summary>
    private static void ApplyRect(JsonElement rect, RectTransform target, string path)
    {
        if (rect.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"node \"{path}\": \"rect\" needs an object");
        }

        foreach (var property in rect.EnumerateObject())
        {
            var value = ReadVector2(property.Value);
            switch (property.Name)
            {
                case "anchorMin": target.AnchorMin = value; break;
                case "anchorMax": target.AnchorMax = value; break;
                case "pivot": target.Pivot = value; break;
                case "sizeDelta": target.SizeDelta = value; break;
                case "anchoredPosition": target.AnchoredPosition = value; break;
                default: throw new FormatException($"node \"{path}\": unknown rect member \"{property.Name}\"");
            }
        }
    }

    /// <summary>
    /// Null and references are settled before the type switch, because both may stand for fields of
    /// many types. Faults thrown here carry no node path; BuildTemplate adds it.
    /// </summary>
    private static object? Convert(JsonElement value, Type type, List<(PrefabNode Node, SceneObject Object, string Path)> objects, Func<PrefabReference, Type, object?>? asset)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Nullable structs are value types too, so null is refused for them as well.
            return type.IsValueType ? throw new FormatException("null is not a value") : null;
        }

        if (PrefabReference.TryRead(value, out var reference))
        {
            if (reference.IsAsset)
            {
                var found = asset is null ? throw new FormatException($"asset {reference.Path} cannot be resolved here") : asset(reference, type);
                // A null answer from the resolver is accepted and leaves the field null; only an
                // object of the wrong type is a fault.
                return found is null || type.IsInstanceOfType(found) ? found : throw new FormatException($"asset {reference.Path} is not a {type.Name}");
            }

            // Siblings may share a name and so a path; the first in tree order is taken. With no
            // match the default tuple holds a null object, which becomes the fault.
            var target = objects.FirstOrDefault(o => o.Path == reference.Path).Object
                ?? throw new FormatException($"no object \"{reference.Path}\" in the prefab");
            // The field's type decides what is taken from the object: the object itself, its
            // transform if that fits, otherwise a matching component. A field typed as a base
            // class of the transform therefore gets the transform.
            object? result = type == typeof(SceneObject) ? target : target.Transform is var t && type.IsInstanceOfType(t) ? t : FindComponent(target, type);
            return result ?? throw new FormatException($"object \"{reference.Path}\" has no {type.Name}");
        }

        // Enums accept a name in any letter case or a number, and the number is not checked
        // against the defined members. An object that is no reference also lands here, where the
        // reader chosen for the type rejects it.
        return type switch
        {
            _ when type == typeof(string) => value.GetString(),
            _ when type == typeof(bool) => value.GetBoolean(),
            _ when type == typeof(int) => value.GetInt32(),
            _ when type == typeof(long) => value.GetInt64(),
            _ when type == typeof(float) => value.GetSingle(),
            _ when type == typeof(double) => value.GetDouble(),
            _ when type.IsEnum => value.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, value.GetString()!, ignoreCase: true)
                : Enum.ToObject(type, value.GetInt32()),
            _ when type == typeof(Vector2) => ReadVector2(value),
            _ when type == typeof(Vector3) => new Vector3(Numbers(value, 3, 3)),
            _ when type == typeof(Vector4) => new Vector4(Numbers(value, 4, 4)),
            _ when type == typeof(Color) => ReadColor(value),
            _ when type == typeof(Rect) => ReadRect(value),
            _ => throw new FormatException($"a {type.Name} cannot be written in a prefab"),
        };
    }

    /// <summary>
    /// The guard keeps non-component types away from GetComponent; they yield null, which Convert
    /// reports as missing.
    /// </summary>
    private static Component? FindComponent(SceneObject obj, Type type) => typeof(Component).IsAssignableFrom(type) ? obj.GetComponent(type) : null;

    private static Vector2 ReadVector2(JsonElement value)
    {
        var n = Numbers(value, 2, 2);
        return new Vector2(n[0], n[1]);
    }

    /// <summary>
    /// Three numbers give an opaque colour: [1, 0, 0] is read with a fourth value of 1.
    /// </summary>
    private static Color ReadColor(JsonElement value)
    {
        var n = Numbers(value, 3, 4);
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    private static Rect ReadRect(JsonElement value)
    {
        var n = Numbers(value, 4, 4);
        return new Rect(n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// Both bounds are inclusive, and callers index the result relying on them.
    /// </summary>
    private static float[] Numbers(JsonElement value, int min, int max)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < min || value.GetArrayLength() > max)
        {
            throw new FormatException(min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
        }

        var numbers = new float[value.GetArrayLength()];
        for (var i = 0; i < numbers.Length; i++)
        {
            // Items are counted from one in the message: [1, "x", 3] reports item 2.
            numbers[i] = value[i].ValueKind == JsonValueKind.Number
                ? value[i].GetSingle()
                : throw new FormatException($"item {i + 1} is not a number: {value[i].GetRawText()}");
        }

        return numbers;
    }
}
