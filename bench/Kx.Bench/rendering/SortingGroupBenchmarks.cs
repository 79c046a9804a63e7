/*
 * Compares a frame of two engines that hold the same scene, one with a sorting group at the top of
 * each chain and one without. SetUp installs a graphics context whose device has recording
 * switched off, then Build makes both scenes from one shared material and mesh. Both engines stay
 * alive together, so each benchmark makes its own current before ticking it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Bench.rendering;

/// <summary>
/// One headless frame of 1000 mesh renderers, each four objects deep, drawn by one camera: with no
/// sorting group (the baseline) against every renderer sorted through a group at the top of its
/// chain, which each renderer finds by walking up its parents every frame.
/// </summary>
[MemoryDiagnoser]
public class SortingGroupBenchmarks
{
    private const int Count = 1000;

    private IDisposable mScope = null!;
    private EngineHost mPlain = null!;
    private EngineHost mGrouped = null!;

    [GlobalSetup]
    public void SetUp()
    {
        Log.ConsoleEnabled = false;
        mScope = Graphics.UseOnThisThread(new GraphicsContext(new RecordingGraphicsDevice { Recording = false }));
        var material = new Material(ShaderParser.Parse("@shader \"Bench/Flat\"\n@pass P\n@fragment\nvoid main() { fragColor = vcolor; }\n"));
        var mesh = new Mesh("quad") { Vertices = [new(0, 0, 5), new(1, 0, 5), new(0, 1, 5)], Triangles = [0, 1, 2] };
        mPlain = Build(material, mesh, grouped: false);
        mGrouped = Build(material, mesh, grouped: true);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        mPlain.Dispose();
        mGrouped.Dispose();
        mScope.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void NoGroups()
    {
        mPlain.MakeCurrent();
        mPlain.Tick();
    }

    [Benchmark]
    public void EveryRendererInAGroup()
    {
        mGrouped.MakeCurrent();
        mGrouped.Tick();
    }

    private static EngineHost Build(Material material, Mesh mesh, bool grouped)
    {
        var engine = new EngineHost(EngineOptions.InTemporaryFolders());
        new SceneObject("Camera").AddComponent<Camera>();
        for (var i = 0; i < Count; i++)
        {
            var top = new SceneObject("top");
            if (grouped)
            {
                // Group orders run from 0 to 6 and the renderers' own from 0 to 4, so the two
                // disagree: object 12 gets 5 here and 2 below.
                top.AddComponent<SortingGroup>().SortingOrder = i % 7;
            }

            // The loop leaves parent at the third level, so the leaf has four ancestors to walk,
            // and the group sits on the last.
            var parent = top.Transform;
            for (var depth = 0; depth < 3; depth++)
            {
                var child = new SceneObject("level");
                child.Transform.SetParent(parent, false);
                parent = child.Transform;
            }

            var leaf = new SceneObject("leaf");
            leaf.Transform.SetParent(parent, false);
            // Ten columns, each object 0.01 higher than the one before: i = 250 lands at x = 0, y
            // = 2.5.
            leaf.Transform.Position = new Vector3(i % 10, i / 100f, 0);
            leaf.AddComponent<MeshFilter>().SharedMesh = mesh;
            var renderer = leaf.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            renderer.SortingOrder = i % 5;
        }

        // These frames keep first-frame work out of the measurement.
        engine.TickFrames(3);
        return engine;
    }
}
