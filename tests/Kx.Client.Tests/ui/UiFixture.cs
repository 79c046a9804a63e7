using System.Numerics;
using Kx.Engine;
using Kx.Engine.Content;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.Tests.UI;

/// <summary>An engine with a recording device and a root screen-space canvas at scale 1.</summary>
public class UiFixture : IDisposable
{
    private readonly IDisposable mGraphicsScope;

    public UiFixture()
    {
        Device = new RecordingGraphicsDevice { ScreenWidth = 1280, ScreenHeight = 720 };
        mGraphicsScope = Graphics.UseOnThisThread(new GraphicsContext(Device));
        Engine = new EngineHost(EngineOptions.InTemporaryFolders());
        Engine.Application.ScreenWidth = 1280;
        Engine.Application.ScreenHeight = 720;
        CanvasObject = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        Canvas = CanvasObject.GetComponent<Canvas>()!;
        Engine.Tick();
    }

    public RecordingGraphicsDevice Device { get; }

    public EngineHost Engine { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    /// <summary>A child of <paramref name="parent"/> (default: the canvas) centred at <paramref name="centre"/> in screen pixels.</summary>
    public T Add<T>(string name, Vector2 centre, Vector2 size, Transform? parent = null)
        where T : Component, new() =>
        AddTo<T>(parent ?? CanvasObject.Transform, name, centre, size);

    /// <summary>A child of <paramref name="parent"/> centred at <paramref name="centre"/> in screen pixels.</summary>
    public static T AddTo<T>(Transform parent, string name, Vector2 centre, Vector2 size)
        where T : Component, new()
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(parent, false);
        rect.SizeDelta = size;
        rect.Position = new Vector3(centre, 0);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    /// <summary>A sprite over a whole <paramref name="size"/>-pixel texture of one colour, with the given nine-slice border.</summary>
    public static Sprite SolidSprite(int size, Vector4 border, byte r = 255, byte g = 255, byte b = 255, byte a = 255, float pixelsPerUnit = 100f)
    {
        var pixels = new byte[size * size * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }

        var texture = new TextureData("solid", size, size, pixels);
        return new Sprite("solid", texture, new Vector4(0, 0, size, size), new Vector2(0.5f, 0.5f), border, pixelsPerUnit);
    }

    public virtual void Dispose()
    {
        Engine.Dispose();
        mGraphicsScope.Dispose();
        GC.SuppressFinalize(this);
    }
}
