/*
 * Draws N white 16 by 16 quads through the engine or with direct Raylib calls, both in one
 * offscreen window. Setup gives each sprite a random position and stores the same coordinates in
 * mPositions for the raw loop, so that both sides carry the same load. EngineSprites is a single
 * tick, while RawRaylib clears, draws and swaps by itself.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kx.Engine;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Engine.Raylib;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Raylib_cs;

namespace Kx.Bench.rendering;

/// <summary>
/// N textured quads a frame: through the engine (sprite renderers, a camera, the frame loop with
/// its present) against a raw Raylib loop drawing the same quads with DrawTexturePro and
/// swapping. Runs a hidden window, so it needs a display (xvfb-run works). The raw loop is the
/// baseline; one invocation is one frame.
/// </summary>
[MemoryDiagnoser]
public class SpriteBenchmarks
{
    private RaylibWindow mWindow = null!;
    private EngineHost mEngine = null!;
    private IDisposable mScope = null!;
    private Raylib_cs.Texture2D mRawTexture;
    private Vector2[] mPositions = [];

    [Params(10_000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        mWindow = new RaylibWindow(1280, 720, "sprite benchmark", offscreen: true);
        mScope = Graphics.UseOnThisThread(mWindow.Context);
        mEngine = new EngineHost(EngineOptions.InTemporaryFolders());
        mEngine.Application.ScreenWidth = mWindow.Width;
        mEngine.Application.ScreenHeight = mWindow.Height;

        var pixels = new byte[16 * 16 * 4];
        Array.Fill(pixels, (byte)255);
        var data = new TextureData("quad", 16, 16, pixels);
        var sprite = new Sprite("quad", data, new Vector4(0, 0, 16, 16), new Vector2(0.5f, 0.5f), Vector4.Zero, 1f);

        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        // Half the window height, with the camera at the window's centre, makes one unit one
        // pixel: a height of 720 gives 360 and a view from y = 0 to 720.
        camera.OrthographicSize = mWindow.Height / 2f;
        camera.Transform.Position = new Vector3(mWindow.Width / 2f, mWindow.Height / 2f, -10);

        // The fixed seed repeats the same layout on each run, which keeps results comparable.
        var random = new Random(3);
        mPositions = new Vector2[N];
        for (var i = 0; i < N; i++)
        {
            mPositions[i] = new Vector2(random.Next(mWindow.Width), random.Next(mWindow.Height));
            var renderer = new SceneObject("q" + i).AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Transform.Position = new Vector3(mPositions[i], 0);
        }

        var image = Raylib_cs.Raylib.GenImageColor(16, 16, Raylib_cs.Color.White);
        mRawTexture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        mEngine.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Freeing the texture needs the window's graphics context, so it comes before the window
        // is disposed.
        Raylib_cs.Raylib.UnloadTexture(mRawTexture);
        mEngine.Dispose();
        mScope.Dispose();
        mWindow.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        var source = new Rectangle(0, 0, 16, 16);
        foreach (var p in mPositions)
        {
            // With a zero origin the rectangle starts at its top-left corner, so half the side
            // comes off: a quad at 100, 50 covers x 92 to 108 and y 42 to 58.
            Raylib_cs.Raylib.DrawTexturePro(mRawTexture, source, new Rectangle(p.X - 8, p.Y - 8, 16, 16), Vector2.Zero, 0, Raylib_cs.Color.White);
        }

        // EndDrawing flushes the batch and swaps; BeginDrawing follows at once so that the next
        // call finds a frame open.
        Raylib_cs.Raylib.EndDrawing();
        Raylib_cs.Raylib.BeginDrawing();
    }

    [Benchmark]
    public void EngineSprites() => mEngine.Tick();
}
