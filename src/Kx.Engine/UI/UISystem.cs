using System.Numerics;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// The engine's canvases. In the frame's canvas pass every enabled root canvas, in sorting order,
/// is sized to the screen, its graphics collected in hierarchy order, dirty meshes rebuilt, and
/// drawn when the device can draw UI; then the immediate-mode labels of the frame are drawn.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private readonly List<Canvas> mCanvases = [];
    private readonly List<EventSystem> mEventSystems = [];
    private int mEnableCounter;

    /// <summary>Meshes rebuilt in the last canvas pass.</summary>
    public int RebuildsLastFrame { get; private set; }

    /// <summary>Meshes rebuilt since the engine started.</summary>
    public long TotalRebuilds { get; private set; }

    /// <summary>UI meshes handed to the device in the last canvas pass.</summary>
    public int DrawsLastFrame { get; private set; }

    public IReadOnlyList<Canvas> Canvases => mCanvases;

    /// <summary>The most recently enabled event system that is still enabled.</summary>
    public EventSystem? CurrentEventSystem => mEventSystems.Count > 0 ? mEventSystems[^1] : null;

    /// <summary>Labels drawn over the canvases this frame (immediate mode).</summary>
    public UILabels Labels { get; } = new();

    internal static UISystem? Of(Component component) => component.SceneObject.Engine?.GetSystem<UISystem>();

    internal void Add(Canvas canvas)
    {
        if (!mCanvases.Contains(canvas))
        {
            canvas.EnableOrder = mEnableCounter++;
            mCanvases.Add(canvas);
        }
    }

    internal void Remove(Canvas canvas) => mCanvases.Remove(canvas);

    internal void SetEventSystem(EventSystem eventSystem, bool enabled)
    {
        mEventSystems.Remove(eventSystem);
        if (enabled)
        {
            mEventSystems.Add(eventSystem);
        }
    }

    protected override void OnAttach() => Engine.CanvasHooks.Add(RunCanvases);

    protected internal override void OnShutdown()
    {
        Engine.CanvasHooks.Remove(RunCanvases);
        mCanvases.Clear();
        mEventSystems.Clear();
    }

    /// <summary>The screen size the canvases fill: the device's back buffer.</summary>
    internal static Vector2 ScreenSize()
    {
        var device = Graphics.Device;
        return new Vector2(device.ScreenWidth, device.ScreenHeight);
    }

    /// <summary>Root canvases in draw order (ascending sorting order, then enable order).</summary>
    internal void SortCanvases()
    {
        for (var i = 1; i < mCanvases.Count; i++)
        {
            var canvas = mCanvases[i];
            var j = i - 1;
            while (j >= 0 && Before(canvas, mCanvases[j]))
            {
                mCanvases[j + 1] = mCanvases[j];
                j--;
            }

            mCanvases[j + 1] = canvas;
        }
    }

    /// <summary>Brings every root canvas's layout and meshes up to date (no drawing); the event system uses it too.</summary>
    internal void UpdateLayout(Vector2 screen)
    {
        for (var i = 0; i < mCanvases.Count; i++)
        {
            if (mCanvases[i].IsRootCanvas)
            {
                mCanvases[i].UpdateScreenLayout(screen);
            }
        }
    }

    internal void RunCanvases()
    {
        var screen = ScreenSize();
        SortCanvases();
        UpdateLayout(screen);
        var device = Graphics.Device as IUIGraphicsDevice;
        if (device is not null)
        {
            // Overlay canvases draw on the screen, whatever target the frame left bound.
            Graphics.SetRenderTarget(null);
            Graphics.Device.SetViewProjection(Matrix4x4.Identity, Matrix4x4.CreateOrthographicOffCenter(0, screen.X, 0, screen.Y, -1000f, 1000f));
        }

        var rebuilds = 0;
        var draws = 0;
        var dt = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        for (var c = 0; c < mCanvases.Count; c++)
        {
            var canvas = mCanvases[c];
            if (!canvas.IsRootCanvas)
            {
                continue;
            }

            canvas.CollectForDrawing();
            var items = canvas.Items;
            for (var i = 0; i < items.Count; i++)
            {
                var graphic = items[i].Graphic;
                try
                {
                    graphic.Depth = i;
                    graphic.StepTint(dt, unscaled);
                    graphic.SetGroupAlpha(items[i].Alpha);
                    if (graphic.RebuildIfDirty(items[i].Channels))
                    {
                        rebuilds++;
                    }

                    if (device is not null && !items[i].Hidden)
                    {
                        draws += Draw(device, graphic, items[i].Clip);
                    }
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // One broken graphic (a throwing mesh effect) must not blank the rest of the screen.
                    Log.Error($"UI graphic {graphic.GetType().Name} on \"{graphic.Name}\" failed: {e}");
                }
            }
        }

        Labels.Flush(device);
        RebuildsLastFrame = rebuilds;
        TotalRebuilds += rebuilds;
        DrawsLastFrame = draws;
    }

    // The graphic's mesh, then its second mesh (inline sprites) with the same material and clip; the number drawn.
    private static int Draw(IUIGraphicsDevice device, Graphic graphic, Maths.Rect? clip)
    {
        var drawn = 0;
        var second = graphic.SecondMesh;
        if (graphic.Mesh.IndexCount == 0 && (second is null || second.IndexCount == 0))
        {
            return 0;
        }

        var model = graphic.Transform.LocalToWorldMatrix;
        var material = graphic.MaterialForRendering;
        if (graphic.Mesh.IndexCount > 0)
        {
            device.DrawUIMesh(graphic.Mesh, model, graphic.MainTexture, material, clip);
            drawn++;
        }

        if (second is { IndexCount: > 0 })
        {
            device.DrawUIMesh(second, model, graphic.SecondTexture, material, clip);
            drawn++;
        }

        return drawn;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.EnableOrder < b.EnableOrder;
}
