/*
 * Draws the same bending strips with the skinning done on the CPU or by the graphics device, one
 * frame per call. Setup opens an offscreen window, puts its graphics context to use on this
 * thread, and builds the engine, camera, material and N strips. The benchmarks then bypass the
 * engine's frame loop: Bend turns the bones, the camera matrices are set by hand, each strip is
 * drawn and the device presents. The renderers and the angle are shared, so each call goes on from
 * the pose the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Raylib;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Bench.rendering;

/// <summary>
/// N skinned strips (3 bones, 400 vertices each) bending every frame, drawn with the device
/// skinning them against skinning each on the CPU and drawing the copies, as a skinned renderer
/// does on either kind of device. Runs a hidden window (xvfb-run works). One invocation is one frame.
/// </summary>
[MemoryDiagnoser]
public class SkinningBenchmarks
{
    private readonly List<SkinnedMeshRenderer> mRenderers = [];
    private RaylibWindow mWindow = null!;
    private EngineHost mEngine = null!;
    private IDisposable mScope = null!;
    private Camera mCamera = null!;
    private Material mMaterial = null!;
    /// <summary>
    /// Scratch space for one strip's matrices, refilled for each renderer so that GpuSkinning
    /// allocates no array per draw. Its length must cover the three bones Strip creates.
    /// </summary>
    private readonly Matrix4x4[] mSkin = new Matrix4x4[3];
    private float mAngle;

    [Params(100)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        mWindow = new RaylibWindow(640, 480, "skinning benchmark", offscreen: true);
        mScope = Graphics.UseOnThisThread(mWindow.Context);
        mEngine = new EngineHost(EngineOptions.InTemporaryFolders());
        mEngine.Application.ScreenWidth = mWindow.Width;
        mEngine.Application.ScreenHeight = mWindow.Height;
        mMaterial = new Material(ShaderParser.Parse("@shader \"Bench/Skin\"\n@pass P\n@ztest lessequal\n@zwrite on\n@cull off\n@fragment\nvoid main() { fragColor = vec4(normalize(wnormal) * 0.5 + 0.5, 1.0); }\n"));
        mCamera = new SceneObject("Camera").AddComponent<Camera>();
        mCamera.Orthographic = true;
        mCamera.OrthographicSize = 6;
        mCamera.Transform.Position = new Vector3(0, 0, -10);
        for (var i = 0; i < N; i++)
        {
            // Places the roots ten to a row, one unit apart: i = 23 gives x = 3 - 4.5 = -1.5 and y
            // = 2 - 4.5 = -2.5.
            mRenderers.Add(Strip(new Vector3((i % 10) - 4.5f, (i / 10) - 4.5f, 0)));
        }

        mEngine.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mEngine.Dispose();
        mScope.Dispose();
        mWindow.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void CpuSkinning()
    {
        Bend();
        var device = Graphics.Device;
        Graphics.SetRenderTarget(null);
        Graphics.Clear(true, true, Color.Black);
        device.SetViewProjection(mCamera.WorldToCameraMatrix, mCamera.ProjectionMatrix);
        foreach (var renderer in mRenderers)
        {
            Graphics.DrawMesh(renderer.Skin()!, Matrix4x4.Identity, mMaterial);
        }

        device.Present();
    }

    [Benchmark]
    public void GpuSkinning()
    {
        Bend();
        var device = Graphics.Device;
        Graphics.SetRenderTarget(null);
        Graphics.Clear(true, true, Color.Black);
        device.SetViewProjection(mCamera.WorldToCameraMatrix, mCamera.ProjectionMatrix);
        foreach (var renderer in mRenderers)
        {
            // The renderer's own work on a skinning device: one matrix per bind pose, then the draw.
            var bindPoses = renderer.SharedMesh!.BindPoses;
            for (var b = 0; b < bindPoses.Length; b++)
            {
                // System.Numerics multiplies row vectors, so the bind pose applies first and the
                // bone's current world matrix second.
                mSkin[b] = bindPoses[b] * renderer.Bones[b]!.LocalToWorldMatrix;
            }

            device.DrawSkinnedMesh(renderer.SharedMesh, 0, mSkin.AsSpan(0, bindPoses.Length), 4, mMaterial, 0, null);
        }

        device.Present();
    }

    private void Bend()
    {
        // Steps 3 degrees a call and wraps at 360, so the motion repeats after 120 calls.
        mAngle = (mAngle + 3f) % 360f;
        foreach (var renderer in mRenderers)
        {
            renderer.Bones[1]!.LocalEulerAngles = new Vector3(0, 0, 40f * MathF.Sin(mAngle * Mathf.DEG_2_RAD));
            renderer.Bones[2]!.LocalEulerAngles = new Vector3(0, 0, 30f * MathF.Cos(mAngle * Mathf.DEG_2_RAD));
        }
    }

    private SkinnedMeshRenderer Strip(Vector3 at)
    {
        var root = new SceneObject("Strip");
        root.Transform.Position = at;
        var bones = new Transform[3];
        for (var b = 0; b < 3; b++)
        {
            bones[b] = new SceneObject("Bone" + b).Transform;
            // Each bone hangs from the one before, so turning bone 1 carries bone 2 along. The
            // local offsets put the joints at -0.45, -0.15 and 0.15 above the root.
            bones[b].SetParent(b == 0 ? root.Transform : bones[b - 1], false);
            bones[b].LocalPosition = new Vector3(0, b == 0 ? -0.45f : 0.3f, 0);
        }

        var vertices = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var triangles = new List<int>();
        const int Rows = 200;
        for (var row = 0; row < Rows; row++)
        {
            var t = row / (float)(Rows - 1) * 0.9f;
            // Picks the lower of the two bones that share this row; the cap at 1 keeps lower + 1
            // within the three bones. At t = 0.45, lower is 1 and blend is 0.15 / 0.3 = 0.5, an
            // even split between bones 1 and 2. From t = 0.6 up, the clamp leaves bone 2 the whole
            // weight.
            var lower = Math.Min(1, (int)(t / 0.3f));
            var blend = Math.Clamp((t - (lower * 0.3f)) / 0.3f, 0f, 1f);
            var weight = new BoneWeight(lower, 1f - blend, lower + 1, blend);
            vertices.Add(new Vector3(-0.1f, t - 0.45f, 0));
            vertices.Add(new Vector3(0.1f, t - 0.45f, 0));
            weights.Add(weight);
            weights.Add(weight);
            if (row > 0)
            {
                // The left vertex of the row below, so the two triangles join v and v + 1 to this
                // row's v + 2 and v + 3. Row 0 has nothing below it and adds none.
                var v = (row - 1) * 2;
                triangles.AddRange([v, v + 1, v + 3, v + 3, v + 2, v]);
            }
        }

        var mesh = new Mesh("strip") { Vertices = [.. vertices] };
        mesh.Triangles = [.. triangles];
        mesh.RecalculateNormals();
        mesh.BoneWeights = [.. weights];
        mesh.BindPoses = [.. bones.Select(b => b.WorldToLocalMatrix)];
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = bones;
        renderer.SharedMaterial = mMaterial;
        return renderer;
    }
}
