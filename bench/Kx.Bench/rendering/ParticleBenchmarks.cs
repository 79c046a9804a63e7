/*
 * Times one Tick of two engine hosts that share a hidden window, one filled with sprite renderers
 * and the other with a single particle system. Scene objects are created without naming a host, so
 * Setup fills and ticks the sprite scene completely before it creates the second host; keep that
 * order. Both scenes use the same white texture and the same camera placement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Engine.Raylib;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Bench.rendering;

/// <summary>
/// A frame of N live particles (one looping system, simulated and drawn as camera-facing quads)
/// against a frame of N sprite renderers of the same size, each through its own engine and the
/// same hidden window (xvfb-run works). The sprites are the baseline; one invocation is one frame.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private RaylibWindow mWindow = null!;
    private IDisposable mScope = null!;
    private EngineHost mSprites = null!;
    private EngineHost mParticles = null!;

    [Params(10_000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        mWindow = new RaylibWindow(1280, 720, "particle benchmark", offscreen: true);
        mScope = Graphics.UseOnThisThread(mWindow.Context);

        var pixels = new byte[16 * 16 * 4];
        Array.Fill(pixels, (byte)255);
        var data = new TextureData("quad", 16, 16, pixels);
        var sprite = new Sprite("quad", data, new Vector4(0, 0, 16, 16), new Vector2(0.5f, 0.5f), Vector4.Zero, 1f);

        mSprites = Engine();
        // The fixed seed gives the same sprite positions, and so the same overlap, on every run.
        var random = new Random(3);
        for (var i = 0; i < N; i++)
        {
            var renderer = new SceneObject("q" + i).AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Transform.Position = new Vector3(random.Next(mWindow.Width), random.Next(mWindow.Height), 0);
        }

        mSprites.Tick();

        mParticles = Engine();
        var system = new SceneObject("Particles").AddComponent<ParticleSystem>();
        system.Transform.Position = new Vector3(mWindow.Width / 2f, mWindow.Height / 2f, 0);
        system.SharedMaterial = new Material(ParticleShaders.AlphaBlended) { MainTexture = Texture2D.FromData(data) };
        system.MaxParticles = N;
        // N particles a second over the one simulated second below fills the system up to
        // MaxParticles. The lifetime of 1e6 seconds then keeps them from expiring during the
        // measurement, so each frame has N to draw.
        system.RateOverTime = N;
        system.StartLifetime = 1e6f;
        system.StartSpeed = 1f;
        system.StartSize = 16f;
        system.ShapeRadius = mWindow.Height / 2f;
        system.Simulate(1f);
        mParticles.Tick();
        // With fewer live particles the two rows would compare unequal work, so the benchmark
        // refuses to start.
        if (system.ParticleCount != N)
        {
            throw new InvalidOperationException($"{system.ParticleCount} live particles, wanted {N}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Released in the reverse order of Setup: the hosts first, then the thread's graphics
        // scope, and last the window whose context that scope uses.
        mParticles.Dispose();
        mSprites.Dispose();
        mScope.Dispose();
        mWindow.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Sprites() => mSprites.Tick();

    [Benchmark]
    public void Particles() => mParticles.Tick();

    /// <summary>
    /// Creates a host with its camera. Half the window height as orthographic size, centred on the
    /// window, makes one world unit one pixel: at 1280 x 720 the view covers x 0 to 1280 and y 0 to
    /// 720, the range the sprites are scattered over.
    /// </summary>
    private EngineHost Engine()
    {
        var engine = new EngineHost(EngineOptions.InTemporaryFolders());
        engine.Application.ScreenWidth = mWindow.Width;
        engine.Application.ScreenHeight = mWindow.Height;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = mWindow.Height / 2f;
        camera.Transform.Position = new Vector3(mWindow.Width / 2f, mWindow.Height / 2f, -10);
        return engine;
    }
}
