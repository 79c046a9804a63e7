using System.Numerics;
using Kx.Engine.Physics;
using Kx.Engine.Rendering;
using Kx.Lua;

namespace Kx.World;

/// <summary>
/// Picking under a screen position: the ray from the camera through the point meets colliders
/// nearest first. A collider whose object has no <see cref="MetaData"/> is ground and gives the
/// ground position; one with it is a pickable agent.
/// </summary>
[LuaCallable]
public static class WorldRayHelper
{
    /// <summary>
    /// Every agent under the point, nearest first, and the ground point (the farthest ground hit;
    /// zero when the ray meets no ground). With <paramref name="onlyLand"/> no agents are listed.
    /// </summary>
    public static void rayHitAll(Camera camera, float x, float y, float z, bool onlyLand, out List<long> agentIds, out Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(camera);
        agentIds = [];
        position = Vector3.Zero;
        foreach (var hit in Engine.Physics.Physics.RaycastAll(camera.ScreenPointToRay(new Vector3(x, y, z))))
        {
            var meta = hit.Collider.GetComponent<MetaData>();
            if (meta == null)
            {
                position = hit.Point;
            }
            else if (!onlyLand && meta.agentId != 0)
            {
                agentIds.Add(meta.agentId);
            }
        }
    }

    /// <summary>
    /// The agent under the point with the highest order (of 0 or more; the farther one on a tie)
    /// and the ground point as in <see cref="rayHitAll"/>; zeros when no agent qualifies.
    /// </summary>
    public static void rayHit(Camera camera, float x, float y, float z, out long agentId, out int agentType, out Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(camera);
        agentId = 0;
        agentType = 0;
        position = Vector3.Zero;
        var bestOrder = 0d;
        foreach (var hit in Engine.Physics.Physics.RaycastAll(camera.ScreenPointToRay(new Vector3(x, y, z))))
        {
            var meta = hit.Collider.GetComponent<MetaData>();
            if (meta == null)
            {
                position = hit.Point;
            }
            else if (meta.agentId != 0 && meta.order >= bestOrder)
            {
                agentId = meta.agentId;
                agentType = meta.agentType;
                bestOrder = meta.order;
            }
        }
    }
}
