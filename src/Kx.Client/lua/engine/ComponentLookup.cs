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

    /// <summary>The registered component type a script names; throws naming the fault.</summary>
    public static Type Resolve(string typeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        var type = LuaTypes.FindByName(typeName, out var error) ?? throw new ArgumentException(error);
        return typeof(Component).IsAssignableFrom(type) ? type : throw new ArgumentException($"{typeName} is not a component type");
    }
}
