using System.Numerics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.Tests.Rendering;
using Kx.Engine.UI;

namespace Kx.Engine.Tests.UI;

/// <summary>An engine with a headless 1280x720 screen and a root canvas at scale 1.</summary>
public class UIFixture : IDisposable
{
    public UIFixture()
    {
        Graphics = new HeadlessGraphics();
        Engine = new EngineHost(EngineOptions.InTemporaryFolders());
        CanvasObject = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        Canvas = CanvasObject.GetComponent<Canvas>()!;
        Engine.Tick();
    }

    public HeadlessGraphics Graphics { get; }

    public EngineHost Engine { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public UISystem UI => Engine.GetSystem<UISystem>();

    /// <summary>A child of <paramref name="parent"/> (default: the canvas) centred at <paramref name="centre"/> in screen pixels.</summary>
    public T Add<T>(string name, Vector2 centre, Vector2 size, Transform? parent = null)
        where T : Component, new()
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(parent ?? CanvasObject.Transform, false);
        rect.SizeDelta = size;
        rect.Position = new Vector3(centre, 0);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }

    public virtual void Dispose()
    {
        Engine.Dispose();
        Graphics.Dispose();
        GC.SuppressFinalize(this);
    }
}
