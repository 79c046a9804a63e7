using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the screen. A root canvas covers the screen: its rectangle is
/// the screen size divided by <see cref="ScaleFactor"/> (set by a <see cref="CanvasScaler"/> on
/// the same object), scaled back up so one canvas unit is <see cref="ScaleFactor"/> pixels and
/// world space is screen pixels, origin bottom-left. Graphics below draw in hierarchy order; a
/// canvas nested in another draws as part of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    private readonly List<CanvasItem> mItems = [];
    private readonly List<CanvasItem> mRaycastItems = [];
    private Vector2 mLastScreen;
    private float mLastScale;

    [field: SerializeField]
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Canvas units to screen pixels; a canvas scaler keeps it up to date.</summary>
    [field: SerializeField]
    public float ScaleFactor { get; set; } = 1f;

    [field: SerializeField]
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Root canvases draw in ascending order; equal orders in the order they were enabled.</summary>
    [field: SerializeField]
    public int SortingOrder { get; set; }

    /// <summary>Vertex channels kept beyond position, colour and uv0; the others reach shaders as defaults.</summary>
    [field: SerializeField]
    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is { } above)
                {
                    root = above;
                }
            }

            return root;
        }
    }

    /// <summary>The graphics drawn in the last frame, back to front.</summary>
    internal IReadOnlyList<CanvasItem> Items => mItems;

    internal int EnableOrder { get; set; }

    protected internal override void OnEnable()
    {
        UISystem.Of(this)?.Add(this);

        // Sized at once, so children placed in screen pixels right away stay where they were put.
        if (IsRootCanvas)
        {
            UpdateScreenLayout(UISystem.ScreenSize());
        }
    }

    protected internal override void OnDisable() => UISystem.Of(this)?.Remove(this);

    /// <summary>Sizes a root canvas to the screen and its scale.</summary>
    internal void UpdateScreenLayout(Vector2 screen)
    {
        if (GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler)
        {
            ScaleFactor = scaler.ComputeScaleFactor(screen);
        }

        var scale = ScaleFactor > 0 ? ScaleFactor : 1f;
        if (screen == mLastScreen && scale == mLastScale || Transform is not RectTransform rect)
        {
            return;
        }

        mLastScreen = screen;
        mLastScale = scale;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = screen / scale;
        rect.LocalScale = new Vector3(scale, scale, 1f);
        rect.LocalRotation = Quaternion.Identity;
        rect.LocalPosition = new Vector3(screen / 2f, 0f);
    }

    /// <summary>Collects the frame's graphics into <see cref="Items"/>.</summary>
    internal void CollectForDrawing() => Collect(mItems);

    /// <summary>Collects the visible graphics back to front, each with the clip rectangle of its masks.</summary>
    internal void Collect(List<CanvasItem> items)
    {
        items.Clear();
        Walk(Transform, items, null, AdditionalShaderChannels, new GroupState(1f, true));
    }

    internal List<CanvasItem> CollectForRaycast()
    {
        Collect(mRaycastItems);
        return mRaycastItems;
    }

    private void Walk(Transform node, List<CanvasItem> items, Rect? clip, AdditionalCanvasShaderChannels channels, GroupState group)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveSelf)
        {
            return;
        }

        // One pass over the components: graphics are the common case and checked first.
        var childClip = clip;
        var hidden = false;
        Graphic? graphic = null;
        var graphics = 0;
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            var component = obj.ComponentAt(i);
            if (component is Graphic found)
            {
                if (found.IsActiveAndEnabled)
                {
                    graphic ??= found;
                    graphics++;
                }

                continue;
            }

            if (component is Transform)
            {
                continue;
            }

            switch (component)
            {
                case IClipper { IsClipping: true } clipper when node is RectTransform rect:
                    var area = clipper.ClipArea(rect);
                    childClip = childClip is { } outer ? Intersect(outer, area) : area;
                    hidden |= clipper is Mask { HidesGraphic: true };
                    break;

                // A nested canvas's graphics keep the vertex channels it asks for.
                case Canvas { IsActiveAndEnabled: true } nested:
                    channels = nested.AdditionalShaderChannels;
                    break;

                case CanvasGroup { IsActiveAndEnabled: true } canvasGroup:
                    group = canvasGroup.IgnoreParentGroups
                        ? new GroupState(canvasGroup.Alpha, canvasGroup.BlocksRaycasts)
                        : new GroupState(group.Alpha * canvasGroup.Alpha, group.BlocksRaycasts && canvasGroup.BlocksRaycasts);
                    break;
            }
        }

        if (graphics == 1)
        {
            AddGraphic(items, graphic!, clip, hidden, channels, group);
        }
        else if (graphics > 1)
        {
            for (var i = 0; i < obj.ComponentCount; i++)
            {
                if (obj.ComponentAt(i) is Graphic { IsActiveAndEnabled: true } another)
                {
                    AddGraphic(items, another, clip, hidden, channels, group);
                }
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], items, childClip, channels, group);
        }
    }

    private static void AddGraphic(List<CanvasItem> items, Graphic graphic, Rect? clip, bool hidden, AdditionalCanvasShaderChannels channels, GroupState group)
    {
        var own = graphic is MaskableGraphic { Maskable: false } ? null : clip;
        if (own is null || own.Value.Overlaps(RectTransformUtility.ScreenRect(graphic.RectTransform)))
        {
            items.Add(new CanvasItem(graphic, own, hidden, channels, group.Alpha, group.BlocksRaycasts));
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.XMin, b.XMin);
        var yMin = MathF.Max(a.YMin, b.YMin);
        var xMax = MathF.Max(xMin, MathF.Min(a.XMax, b.XMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.YMax, b.YMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}

/// <summary>
/// One graphic of a canvas, with the screen rectangle it is clipped to (null: unclipped) and the
/// vertex channels of its nearest canvas, and what its canvas groups add up to. A hidden one (the graphic of a mask that does not show
/// it) is hit by ray-casts but not drawn.
/// </summary>
internal readonly record struct CanvasItem(Graphic Graphic, Rect? Clip, bool Hidden, AdditionalCanvasShaderChannels Channels, float Alpha, bool BlocksRaycasts);

/// <summary>What the canvas groups above a node add up to.</summary>
internal readonly record struct GroupState(float Alpha, bool BlocksRaycasts);
