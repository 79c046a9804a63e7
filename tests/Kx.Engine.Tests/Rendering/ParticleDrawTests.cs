/*
 * Checks how particle systems are batched and that a running effect allocates nothing, using an
 * engine on a recording graphics device. Burst supplies systems already advanced by half a second,
 * and each Tick renders them through a camera. One test reads the recorded calls; the other turns
 * recording off and counts allocated bytes.
 */
using System.Numerics;
using Kx.Engine.Animation;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.Tests.Rendering;

public sealed class ParticleDrawTests : IDisposable
{
    /// <summary>
    /// Fields are initialised in this order, so the device is installed on the thread before the
    /// engine is built; Dispose goes in reverse.
    /// </summary>
    private readonly HeadlessGraphics mGraphics = new();
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose()
    {
        mEngine.Dispose();
        mGraphics.Dispose();
    }

    [Fact]
    public void Systems_of_one_material_draw_their_live_particles_in_one_batch_through_that_material()
    {
        new SceneObject("Camera").AddComponent<Camera>().ClearFlags = CameraClearFlags.Nothing;
        var material = new Material(Shader.Find(ParticleShaders.AdditiveName)!);
        var systems = new[] { Burst("a", material), Burst("b", material) };
        // With a step of zero no time passes, so the counts read below match the particles that
        // were drawn.
        mEngine.Tick(0f);

        var draw = Assert.Single(mGraphics.Device.Calls, c => c.Kind == RenderCallKind.DrawQuads);
        // The quad count is the sum over both systems, which shows that one call drew them
        // together.
        Assert.Equal($"quads {systems.Sum(s => s.ParticleCount)} of UI white", draw.Text);
        Assert.Equal(ParticleShaders.AdditiveName, draw.Shader);

        // A stopped-and-cleared system draws nothing.
        mGraphics.Device.ClearCalls();
        systems[0].Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        systems[1].Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        mEngine.Tick(0f);
        Assert.DoesNotContain(mGraphics.Device.Calls, c => c.Kind == RenderCallKind.DrawQuads);
    }

    [Fact]
    public void Warm_frames_of_a_full_effect_allocate_nothing()
    {
        mGraphics.Device.Recording = false;
        new SceneObject("Camera").AddComponent<Camera>();
        var system = Burst("fire", new Material(ParticleShaders.AlphaBlended));
        system.TextureSheetTilesX = 4;
        system.ColorOverLifetime = new Gradient();
        system.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        system.RateOverTime = 500f;
        // 120 steps of 1/60 are two simulated seconds, in which buffers can grow to their working
        // size before the one measured second.
        for (var i = 0; i < 120; i++)
        {
            mEngine.Tick(1f / 60f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            mEngine.Tick(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured frames had a real load, since an effect with no particles would
        // also allocate nothing.
        Assert.True(system.ParticleCount > 100);
    }

    private static ParticleSystem Burst(string name, Material material)
    {
        var system = new SceneObject(name).AddComponent<ParticleSystem>();
        system.SharedMaterial = material;
        system.Simulate(0.5f);
        return system;
    }
}
