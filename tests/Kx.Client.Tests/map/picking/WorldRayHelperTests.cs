/*
 * Checks which agents and which ground point WorldRayHelper finds under a screen point. The
 * constructor sets up a camera looking straight down, and Place and Agent stack colliders at
 * chosen heights under its centre pixel (100, 50). A collider with MetaData counts as an agent,
 * while planes without it serve as ground. rayHit gives a single agent and rayHitAll a list; both
 * also give the ground point.
 */
using System.Numerics;
using Kx.Engine;
using Kx.Engine.Maths;
using Kx.Engine.Physics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;
using Kx.World;

namespace Kx.Client.Tests.Map.Picking;

public sealed class WorldRayHelperTests : IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly Camera mCamera;

    public WorldRayHelperTests()
    {
        // Looking straight down at (3, y, 2) from the centre pixel of a 200 x 100 target.
        mCamera = new SceneObject("Camera").AddComponent<Camera>();
        mCamera.TargetTexture = new RenderTexture(200, 100, 0);
        mCamera.Transform.Position = new Vector3(3, 20, 2);
        mCamera.Transform.Rotation = Rotations.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
    }

    public void Dispose() => mEngine.Dispose();

    [Fact]
    public void Highest_order_of_zero_or_more_wins_the_farther_on_a_tie_and_agent_zero_is_never_picked()
    {
        Place<PlaneCollider>("ground", -1);
        Place<PlaneCollider>("lower ground", -3);
        Agent<BoxCollider>(2, agentId: 7, agentType: 70, order: 1);
        Agent<BoxCollider>(4, agentId: 0, agentType: 99, order: 9);
        Agent<SphereCollider>(6, agentId: 8, agentType: 80, order: 1);
        Agent<BoxCollider>(8, agentId: 9, agentType: 90, order: -1);

        WorldRayHelper.rayHit(mCamera, 100, 50, 0, out var agentId, out var agentType, out var position);
        // Agents 7 and 8 tie on order 1, and 7 at height 2 is farther from the camera at height
        // 20. Agent 0 loses despite order 9, and agent 9 because its order is negative. The ground
        // point comes from the lower plane at -3.
        Assert.Equal((7L, 70), (agentId, agentType));
        Assert.Equal(-3f, position.Y, 3);
        Assert.Equal(3f, position.X, 3);
        Assert.Equal(2f, position.Z, 3);

        WorldRayHelper.rayHitAll(mCamera, 100, 50, 0, false, out var all, out position);
        // The list runs from the nearest agent to the farthest, heights 8, 6 and 2, and takes in
        // negative orders; only id 0 is left out.
        Assert.Equal([9L, 8L, 7L], all);
        Assert.Equal(-3f, position.Y, 3);

        WorldRayHelper.rayHitAll(mCamera, 100, 50, 0, true, out all, out position);
        Assert.Empty(all);
        Assert.Equal(-3f, position.Y, 3);
    }

    [Fact]
    public void Nothing_under_the_point_gives_zeros()
    {
        Agent<BoxCollider>(2, agentId: 0, agentType: 5, order: 3);
        // An order of -0.5 would pass as 0 if it were cut to an integer; rayHit must still refuse
        // it, while rayHitAll lists agent 6.
        Agent<BoxCollider>(4, agentId: 6, agentType: 5, order: -0.5);
        Place<BoxCollider>("elsewhere", 0).Transform.Position = new Vector3(40, 0, 40);

        WorldRayHelper.rayHit(mCamera, 100, 50, 0, out var agentId, out var agentType, out var position);
        Assert.Equal((0L, 0, Vector3.Zero), (agentId, agentType, position));

        WorldRayHelper.rayHitAll(mCamera, 100, 50, 0, false, out var all, out position);
        Assert.Equal([6L], all);
        // Agents were hit, but they do not supply a ground point.
        Assert.Equal(Vector3.Zero, position);
    }

    [Fact]
    public void Off_centre_points_pick_what_is_drawn_there()
    {
        Place<PlaneCollider>("ground", 0);
        var target = Agent<BoxCollider>(1, agentId: 11, agentType: 1, order: 0);
        target.Transform.Position = new Vector3(6, 1, 4);
        // Projecting the target to the screen and picking there checks that both directions of the
        // camera mapping agree.
        var screen = mCamera.WorldToScreenPoint(target.Transform.Position);

        WorldRayHelper.rayHit(mCamera, screen.X, screen.Y, 0, out var agentId, out _, out var position);
        Assert.Equal(11L, agentId);

        WorldRayHelper.rayHit(mCamera, 100, 50, 0, out agentId, out _, out position);
        Assert.Equal(0L, agentId);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 2), position) < 1e-3f);
    }

    [Fact]
    public void Scripts_get_every_agent_under_the_point_as_a_list_and_the_ground_point()
    {
        Place<PlaneCollider>("ground", -1);
        Agent<BoxCollider>(2, agentId: 7, agentType: 70, order: 1);
        // An id above 32 bits shows that ids reach Lua whole.
        Agent<SphereCollider>(6, agentId: 1L << 40, agentType: 80, order: 1);
        HostScriptTypes.Register();
        using var lua = new LuaState();
        lua.SetGlobal("camera", mCamera);

        // The out parameters become return values, and the list becomes a table counted from one,
        // so ids[0] is nil.
        var results = lua.DoString("""
            local ids, ground = Kx.World.WorldRayHelper.rayHitAll(camera, 100, 50, 0, false)
            local none = Kx.World.WorldRayHelper.rayHitAll(camera, 100, 50, 0, true)
            return #ids, ids[1], ids[2], ids[0], #none, next(none), ground.Y
            """);
        Assert.Equal<object?>([2L, 1L << 40, 7L, null, 0L, null], results[..6]);
        Assert.Equal(-1d, (double)results[6]!, 3);
    }

    private static T Place<T>(string name, float height)
        where T : Collider, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(3, height, 2);
        return obj.AddComponent<T>();
    }

    private static T Agent<T>(float height, long agentId, int agentType, double order)
        where T : Collider, new()
    {
        var collider = Place<T>("agent " + agentId, height);
        var meta = collider.SceneObject.AddComponent<MetaData>();
        meta.agentId = agentId;
        meta.agentType = agentType;
        meta.order = order;
        return collider;
    }
}
