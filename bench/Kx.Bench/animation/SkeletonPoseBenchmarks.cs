/*
 * Measures posing and meshing 50 identical bone chains in two ways. SetUp builds one SkeletonData
 * and gives it both to SkeletonAnimation components in an engine host and to bare Skeleton
 * objects. FreshMeshPerFrame advances its own clock, poses the bare skeletons and builds new lists
 * and meshes, while SkeletonPlayers ticks the host by the same step. The two sides share the data
 * and clip but keep separate poses.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Animation;
using Kx.Engine.Animation.Skeletal;
using Kx.Engine.Content;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Bench.Animation;

/// <summary>
/// One frame of 50 playing skeletons (20 bones, 20 drawn slots, a timeline per bone): the engine's
/// skeleton players, which rewrite their mesh in place, against posing the same skeletons and
/// building a fresh mesh for each, as a straightforward renderer would.
/// </summary>
[MemoryDiagnoser]
public class SkeletonPoseBenchmarks
{
    private const int Skeletons = 50;
    private const int Bones = 20;
    private const float Step = 1f / 60f;

    private EngineHost mEngine = null!;
    private Skeleton[] mPoses = null!;
    private SkeletonClip mClip = null!;
    private float mTime;

    [GlobalSetup]
    public void SetUp()
    {
        var texture = new TextureData("atlas", 64, 64, new byte[64 * 64 * 4]);
        var sprite = new Sprite("part", texture, new Vector4(0, 0, 16, 16), new Vector2(0.5f), Vector4.Zero);
        // Each bone's parent is the one before it, and bone 0 gets -1 for no parent, so a rotation
        // carries down the whole chain and the last bone depends on the other 19.
        var bones = Enumerable.Range(0, Bones).Select(i => new SkeletonBone("b" + i, i - 1, X: 0.2f)).ToArray();
        var slots = Enumerable.Range(0, Bones).Select(i => new SkeletonSlot("s" + i, i, sprite)).ToArray();
        // Each bone swings from 0 to 10 and back within the one-second clip; equal first and last
        // keys let the loop wrap without a jump.
        mClip = new SkeletonClip("wave", 1f, [.. Enumerable.Range(0, Bones).Select(i =>
            new SkeletonTimeline(i, SkeletonProperty.Rotation, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 10f), new Keyframe(1f, 0f))))]);
        var data = new SkeletonData("chain", bones, slots, [mClip]);

        mEngine = new EngineHost(EngineOptions.InTemporaryFolders());
        mPoses = new Skeleton[Skeletons];
        for (var i = 0; i < Skeletons; i++)
        {
            var actor = new SceneObject("actor").AddComponent<SkeletonAnimation>();
            actor.SkeletonData = data;
            actor.SetAnimation("wave", loop: true);
            mPoses[i] = new Skeleton(data);
        }

        mEngine.TickFrames(3);
    }

    [GlobalCleanup]
    public void CleanUp() => mEngine.Dispose();

    [Benchmark(Baseline = true)]
    public int FreshMeshPerFrame()
    {
        // Keeps growing past the clip's length and relies on loop: true to wrap it; 60 steps make
        // one cycle.
        mTime += Step;
        var vertices = 0;
        // Allocated once outside the loops, because stackalloc memory is released only when the
        // method returns.
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var skeleton in mPoses)
        {
            skeleton.Apply(mClip, mTime, loop: true);
            skeleton.UpdateWorldTransform();
            var positions = new List<Vector3>();
            var triangles = new List<int>();
            foreach (var slot in skeleton.Data.Slots)
            {
                skeleton.SlotQuad(slot, corners);
                // Index of this quad's first corner, read before the corners are added. The second
                // slot starts at 4, so its triangles are 4, 6, 5 and 4, 7, 6.
                var first = positions.Count;
                foreach (var corner in corners)
                {
                    positions.Add(new Vector3(corner, 0f));
                }

                triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
            }

            var mesh = new Mesh("chain");
            mesh.SetVertices(positions);
            mesh.SetTriangles(triangles, 0);
            vertices += mesh.VertexCount;
        }

        // 50 skeletons of 20 quads with 4 corners give 4,000; returning it keeps the work from
        // being optimised away.
        return vertices;
    }

    [Benchmark]
    public void SkeletonPlayers() => mEngine.Tick(Step);
}
