using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Operations on a component's scene object, and hierarchy walks, for scripts.</summary>
[LuaCallable]
public static class ComponentExtension
{
    public static void SetActiveGO(this Component component, bool active) => component.SceneObject.SetActive(active);

    /// <summary>The object's own active flag, not whether it is active in the hierarchy.</summary>
    public static bool IsActiveGO(this Component component) => component.SceneObject.ActiveSelf;

    public static Component GetOrAddComponent(SceneObject sceneObject, Type type) =>
        sceneObject.GetComponent(type) ?? sceneObject.AddComponent(type);

    public static T GetOrAddComponent<T>(SceneObject sceneObject)
        where T : Component, new() => sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();

    /// <summary>Calls <paramref name="callback"/> on the object, then depth-first on each child in order.</summary>
    public static void walk(SceneObject sceneObject, ScriptFunction callback)
    {
        callback.Call(sceneObject);
        var transform = sceneObject.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            walk(transform.GetChild(i).SceneObject, callback);
        }
    }
}
