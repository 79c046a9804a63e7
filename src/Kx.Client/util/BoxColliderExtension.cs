/*
 * Packs three separate numbers into one vector and assigns it to the collider, replacing all three
 * components at once.
 */
using System.Numerics;
using Kx.Engine.Physics;
using Kx.Lua;

namespace Kx;

[LuaCallable]
public static class BoxColliderExtension
{
    public static void SetCenterXYZ(this BoxCollider collider, float x, float y, float z) => collider.Center = new Vector3(x, y, z);

    public static void SetSizeXYZ(this BoxCollider collider, float x, float y, float z) => collider.Size = new Vector3(x, y, z);
}
