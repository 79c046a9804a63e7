using System.Numerics;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Scalar and whole-hierarchy operations on scene objects for scripts.</summary>
[LuaCallable]
public static class SceneObjectExtension
{
    /// <summary>Re-parents <paramref name="child"/> under this object keeping its local values.</summary>
    public static void AddChild(this SceneObject sceneObject, SceneObject child) => child.Transform.SetParent(sceneObject.Transform, false);

    public static void AddChild(this SceneObject sceneObject, Component child) => child.Transform.SetParent(sceneObject.Transform, false);

    /// <summary>Re-parents this object under <paramref name="parent"/> keeping its local values.</summary>
    public static void SetParent(this SceneObject sceneObject, SceneObject? parent) => sceneObject.Transform.SetParent(parent?.Transform, false);

    public static void SetParent(this SceneObject sceneObject, Component? parent) => sceneObject.Transform.SetParent(parent?.Transform, false);

    /// <summary>
    /// Re-parents a UI object keeping its world placement, then puts its rectangle's offsets back
    /// as they were, so it keeps its size and margins in the new parent. The offsets follow from
    /// the anchored position and size (the pivot does not change), so those two are restored.
    /// </summary>
    public static void SetParentUI(SceneObject sceneObject, SceneObject? parent)
    {
        var rect = sceneObject.Transform as RectTransform;
        var anchored = rect?.AnchoredPosition ?? default;
        var size = rect?.SizeDelta ?? default;
        sceneObject.Transform.SetParent(parent?.Transform, true);
        if (rect is not null)
        {
            rect.AnchoredPosition = anchored;
            rect.SizeDelta = size;
        }
    }

    public static void SetLocalPosition(this SceneObject sceneObject, float x, float y, float z) =>
        sceneObject.Transform.LocalPosition = new Vector3(x, y, z);

    /// <summary>Sets the local x and z, keeping the local y.</summary>
    public static void SetLocalPosition(this SceneObject sceneObject, float x, float z) =>
        sceneObject.Transform.LocalPosition = new Vector3(x, sceneObject.Transform.LocalPosition.Y, z);

    public static Vector3 GetLocalPosition(this SceneObject sceneObject) => sceneObject.Transform.LocalPosition;

    public static void SetLocalScaleX(this SceneObject sceneObject, float x) => sceneObject.Transform.SetLocalScaleX(x);

    public static void SetLocalScaleY(this SceneObject sceneObject, float y) => sceneObject.Transform.SetLocalScaleY(y);

    public static void SetLocalScaleZ(this SceneObject sceneObject, float z) => sceneObject.Transform.SetLocalScaleZ(z);

    public static void SetLocalScaleXY(this SceneObject sceneObject, float x, float y) =>
        sceneObject.Transform.LocalScale = new Vector3(x, y, sceneObject.Transform.LocalScale.Z);

    public static void SetLocalScaleXZ(this SceneObject sceneObject, float x, float z) =>
        sceneObject.Transform.LocalScale = new Vector3(x, sceneObject.Transform.LocalScale.Y, z);

    public static void SetLocalScale(this SceneObject sceneObject, float x, float y, float z) =>
        sceneObject.Transform.LocalScale = new Vector3(x, y, z);

    public static float GetLocalScaleX(this SceneObject sceneObject) => sceneObject.Transform.LocalScale.X;

    public static float GetLocalScaleY(this SceneObject sceneObject) => sceneObject.Transform.LocalScale.Y;

    public static float GetLocalScaleZ(this SceneObject sceneObject) => sceneObject.Transform.LocalScale.Z;

    /// <summary>Replaces the y Euler angle of the local rotation, keeping x and z.</summary>
    public static void SetLocalRotationY(this SceneObject sceneObject, float y)
    {
        var euler = sceneObject.Transform.LocalEulerAngles;
        sceneObject.Transform.LocalRotation = Rotations.Euler(euler.X, y, euler.Z);
    }

    /// <summary>The object's forward axis in world space.</summary>
    public static Vector3 GetDirection(this SceneObject sceneObject) => sceneObject.Transform.Forward;

    public static void SetDirection(this SceneObject sceneObject, Vector3 direction)
    {
        if (direction.LengthSquared() > 0f)
        {
            sceneObject.Transform.Rotation = Rotations.LookRotation(direction);
        }
    }

    /// <summary>The descendant at <paramref name="path"/> relative to this object, or none.</summary>
    public static SceneObject? Find(this SceneObject sceneObject, string path) => sceneObject.Transform.Find(path)?.SceneObject;

    public static void Destory(this SceneObject sceneObject) => EngineObject.Destroy(sceneObject);

    /// <summary>Sets the layer of this object and of every descendant.</summary>
    public static void SetAllLayer(this SceneObject sceneObject, int layer)
    {
        sceneObject.Layer = layer;
        var transform = sceneObject.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).SceneObject.SetAllLayer(layer);
        }
    }

    /// <summary>Sets the sorting layer of every renderer on this object and its descendants.</summary>
    public static void SetAllSortingLayerID(this SceneObject sceneObject, int layerId)
    {
        foreach (var renderer in sceneObject.GetComponentsInChildren<Renderer>(true))
        {
            renderer.SortingLayerID = layerId;
        }
    }
}
