using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Components by type name for scripts: a registered type's script name or its short name. Only
/// registered component types are found or added, so a script cannot reach any other type.
/// </summary>
public static class ComponentLookup
{
    public static Component? GetComponent(this SceneObject sceneObject, string typeName) => sceneObject.GetComponent(Resolve(typeName));

    public static Component? GetComponent(this Component component, string typeName) => component.SceneObject.GetComponent(Resolve(typeName));

    public static Component AddComponent(this SceneObject sceneObject, string typeName)
    {
        var type = Resolve(typeName);
        if (type.IsAbstract)
        {
            throw new ArgumentException($"{typeName} cannot be created: it is abstract");
        }

        return sceneObject.AddComponent(type);
    }

    public static Component? GetComponentInChildren(this SceneObject sceneObject, string typeName, bool includeInactive = false) =>
        sceneObject.GetComponentInChildren(Resolve(typeName), includeInactive);

    public static Component? GetComponentInChildren(this Component component, string typeName, bool includeInactive = false) =>
        component.SceneObject.GetComponentInChildren(Resolve(typeName), includeInactive);

    public static Component? GetComponentInParent(this SceneObject sceneObject, string typeName) => sceneObject.GetComponentInParent(Resolve(typeName));

    public static Component? GetComponentInParent(this Component component, string typeName) => component.SceneObject.GetComponentInParent(Resolve(typeName));

    /// <summary>Every component of the type on this object and its descendants, as a Lua list (from 1).</summary>
    public static ScriptTable GetComponentsInChildren(this SceneObject sceneObject, LuaState state, string typeName, bool includeInactive = false)
    {
        var type = Resolve(typeName);
        var found = new List<Component>();
        sceneObject.GetComponentsInChildren(found, includeInactive);
        var list = state.NewTable();
        var n = 0L;
        foreach (var component in found)
        {
            if (type.IsInstanceOfType(component))
            {
                list[++n] = component;
            }
        }

        return list;
    }

    public static ScriptTable GetComponentsInChildren(this Component component, LuaState state, string typeName, bool includeInactive = false) =>
        component.SceneObject.GetComponentsInChildren(state, typeName, includeInactive);

    /// <summary>The registered component type a script names; throws naming the fault.</summary>
    public static Type Resolve(string typeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        var type = LuaTypes.FindByName(typeName, out var error) ?? throw new ArgumentException(error);
        return typeof(Component).IsAssignableFrom(type) ? type : throw new ArgumentException($"{typeName} is not a component type");
    }
}
