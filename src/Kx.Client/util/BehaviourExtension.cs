/*
 * Passes calls made on a behaviour straight to the scene object or transform it belongs to. The
 * class keeps no state and adds no checks, so results and failures are those of the member it
 * calls. Changes therefore reach the whole object, including the other components on it.
 */
using System.Numerics;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>The scene-object operations for scripts that hold a behaviour rather than its object.</summary>
[LuaCallable]
public static class BehaviourExtension
{
    public static void AddChild(this Behaviour behaviour, SceneObject child) => behaviour.SceneObject.AddChild(child);

    public static void AddChild(this Behaviour behaviour, Component child) => behaviour.SceneObject.AddChild(child);

    /// <summary>
    /// The parent may be null; it is handed on unchanged, here and in the Component overload.
    /// </summary>
    public static void SetParent(this Behaviour behaviour, SceneObject? parent) => behaviour.SceneObject.SetParent(parent);

    public static void SetParent(this Behaviour behaviour, Component? parent) => behaviour.SceneObject.SetParent(parent);

    public static void RemoveAllChildren(this Behaviour behaviour) => behaviour.Transform.RemoveAllChildren();

    public static void SetLocalPosition(this Behaviour behaviour, float x, float y, float z) => behaviour.SceneObject.SetLocalPosition(x, y, z);

    /// <summary>
    /// The two numbers are x and z, not x and y: (3, 7) passes 3 as x and 7 as z.
    /// </summary>
    public static void SetLocalPosition(this Behaviour behaviour, float x, float z) => behaviour.SceneObject.SetLocalPosition(x, z);

    /// <summary>
    /// Vector3 is a struct, so changing the returned value does not move the object.
    /// </summary>
    public static Vector3 GetLocalPosition(this Behaviour behaviour) => behaviour.Transform.LocalPosition;

    public static void SetLocalScaleX(this Behaviour behaviour, float x) => behaviour.Transform.SetLocalScaleX(x);

    public static void SetLocalScaleY(this Behaviour behaviour, float y) => behaviour.Transform.SetLocalScaleY(y);

    public static void SetLocalScaleZ(this Behaviour behaviour, float z) => behaviour.Transform.SetLocalScaleZ(z);

    public static void SetLocalScaleXY(this Behaviour behaviour, float x, float y) => behaviour.SceneObject.SetLocalScaleXY(x, y);

    public static float GetLocalScaleX(this Behaviour behaviour) => behaviour.Transform.LocalScale.X;

    public static float GetLocalScaleY(this Behaviour behaviour) => behaviour.Transform.LocalScale.Y;

    public static float GetLocalScaleZ(this Behaviour behaviour) => behaviour.Transform.LocalScale.Z;

    public static void SetLocalRotationY(this Behaviour behaviour, float y) => behaviour.SceneObject.SetLocalRotationY(y);

    /// <summary>
    /// Acts on the scene object that holds the behaviour, not on the behaviour alone.
    /// </summary>
    public static void Destory(this Behaviour behaviour) => behaviour.SceneObject.Destory();

    public static void SetActiveGO(this Behaviour behaviour, bool active) => behaviour.SceneObject.SetActive(active);

    /// <summary>
    /// Reads the object's own flag, the one SetActiveGO sets, so an inactive parent does not show
    /// here.
    /// </summary>
    public static bool IsActiveGO(this Behaviour behaviour) => behaviour.SceneObject.ActiveSelf;
}
