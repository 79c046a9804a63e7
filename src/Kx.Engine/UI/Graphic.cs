using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// Something a canvas draws: builds its vertices in its rectangle's local space (pivot at the
/// origin) and keeps them until something marks them dirty or its rectangle changes. Mesh
/// modifiers on the same object run after the graphic's own vertices, enabled or not (an effect
/// checks its own state); with one present, a new material rebuilds the vertices too. A colour tint from selectables multiplies the vertex
/// colours without touching the graphic's own colour.
/// </summary>
public abstract class Graphic : Behaviour
{
    // Per thread: engines of parallel tests rebuild at the same time.
    [ThreadStatic]
    private static List<IMeshModifier>? tModifierScratch;

    [ThreadStatic]
    private static VertexHelper? tVertexHelper;

    [SerializeField]
    private Color mColor = Color.White;
    [SerializeField]
    private Material? mMaterial;
    private Canvas? mCanvas;
    private bool mCanvasResolved;
    private bool mVerticesDirty = true;
    private bool mMaterialDirty = true;
    private Rect mBuiltRect;
    private Color mTint = Color.White;
    private Color mTintFrom = Color.White;
    private Color mTintTo = Color.White;
    private float mTintElapsed;
    private float mTintDuration;
    private bool mTintIgnoresTimeScale;
    private float mGroupAlpha = 1f;

    /// <summary>The material used when a graphic has none of its own: texture times vertex colour.</summary>
    public static Material DefaultGraphicMaterial => UIShaders.DefaultMaterial;

    public Color Color
    {
        get => mColor;
        set
        {
            if (mColor != value)
            {
                mColor = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The material to draw with; the default UI material when none is set.</summary>
    public virtual Material Material
    {
        get => mMaterial ?? DefaultMaterial;
        set
        {
            if (!ReferenceEquals(mMaterial, value))
            {
                mMaterial = value;
                SetMaterialDirty();

                // A mesh effect may shape the vertices by the material (the text outline grows its quads only for its shader).
                if (SceneObject.GetComponent<IMeshModifier>() is not null)
                {
                    SetVerticesDirty();
                }
            }
        }
    }

    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>What the canvas draws with; a mask or effect may substitute its own.</summary>
    public virtual Material MaterialForRendering => Material;

    /// <summary>The texture drawn (bound as "_MainTex"); white when there is none.</summary>
    public virtual Texture MainTexture => UIShaders.WhiteTexture;

    /// <summary>Whether ray-casts from the event system can hit this graphic.</summary>
    [field: SerializeField]
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"UI object \"{Name}\" has no rect transform.");

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!mCanvasResolved || mCanvas is { IsDestroyed: true })
            {
                mCanvas = GetComponentInParent<Canvas>();
                mCanvasResolved = mCanvas is not null;
            }

            return mCanvas;
        }
    }

    /// <summary>The built mesh, in the rectangle's local space.</summary>
    public UIMesh Mesh { get; } = new();

    /// <summary>A second mesh drawn right after <see cref="Mesh"/> with <see cref="SecondTexture"/> (a rich text's inline sprites); null for none.</summary>
    internal virtual UIMesh? SecondMesh => null;

    internal virtual Texture SecondTexture => UIShaders.WhiteTexture;

    /// <summary>Position in the canvas's draw order of the last frame (-1 when not drawn).</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Whether the next canvas pass rebuilds the vertices (marked dirty, or built from something that changed since).</summary>
    public bool IsVerticesDirty => mVerticesDirty || IsOutOfDate;

    /// <summary>Whether something the mesh was built from changed without marking it dirty (checked each canvas pass, so cheap).</summary>
    protected virtual bool IsOutOfDate => false;

    /// <summary>The tint colour currently applied by <see cref="CrossFadeColor"/>.</summary>
    public Color Tint => mTint;

    public virtual void SetVerticesDirty() => mVerticesDirty = true;

    public virtual void SetMaterialDirty() => mMaterialDirty = true;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha)
        {
            target.A = mTint.A;
        }

        if (target == mTintTo && (duration <= 0 || mTintElapsed >= mTintDuration))
        {
            if (mTint != target && duration <= 0)
            {
                mTint = target;
                SetVerticesDirty();
            }

            return;
        }

        mTintFrom = mTint;
        mTintTo = target;
        mTintElapsed = 0;
        mTintDuration = Math.Max(0, duration);
        mTintIgnoresTimeScale = ignoreTimeScale;
        if (mTintDuration == 0)
        {
            mTint = target;
            SetVerticesDirty();
        }
    }

    /// <summary>The rectangle to draw in, in local space.</summary>
    public Rect GetPixelAdjustedRect() => RectTransform.Rect;

    /// <summary>Whether a screen point hits this graphic (its rectangle; subclasses may refine).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RaycastTarget || !IsActiveAndEnabled)
        {
            return false;
        }

        return RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
    }

    /// <summary>Builds the graphic's own vertices; the default is one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddRect(r.Min, r.Max, Color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Rebuilds the mesh when dirty; true when it rebuilt.</summary>
    internal bool RebuildIfDirty(AdditionalCanvasShaderChannels channels)
    {
        var rect = Transform is RectTransform rt ? rt.Rect : default;
        if (!mVerticesDirty && rect == mBuiltRect && !IsOutOfDate)
        {
            if (mMaterialDirty)
            {
                mMaterialDirty = false;
                UpdateMaterial();
            }

            return false;
        }

        mBuiltRect = rect;
        Rebuild(channels);
        return true;
    }

    internal void Rebuild(AdditionalCanvasShaderChannels channels)
    {
        mVerticesDirty = false;
        var vh = tVertexHelper ??= new VertexHelper();
        var modifiers = tModifierScratch ??= [];
        vh.Clear();
        OnPopulateMesh(vh);
        modifiers.Clear();
        SceneObject.GetComponents(modifiers);
        for (var i = 0; i < modifiers.Count; i++)
        {
            // Every modifier is called, enabled or not: each effect decides for itself.
            modifiers[i].ModifyMesh(vh);
        }

        modifiers.Clear();
        ApplyTint(vh);

        vh.FillMesh(Mesh, channels);
        vh.Clear();
        if (mMaterialDirty)
        {
            mMaterialDirty = false;
            UpdateMaterial();
        }

        OnRebuilt();
    }

    /// <summary>Called after a rebuild, with the mesh in place.</summary>
    protected virtual void OnRebuilt()
    {
    }

    /// <summary>Called when the material changed, before the next draw.</summary>
    protected virtual void UpdateMaterial()
    {
    }

    /// <summary>The alpha of the canvas groups above; a change rebuilds the mesh.</summary>
    internal void SetGroupAlpha(float alpha)
    {
        if (alpha != mGroupAlpha)
        {
            mGroupAlpha = alpha;
            SetVerticesDirty();
        }
    }

    /// <summary>Advances a running colour fade; true while it changes the tint.</summary>
    internal void StepTint(float deltaTime, float unscaledDeltaTime)
    {
        if (mTintElapsed >= mTintDuration)
        {
            return;
        }

        mTintElapsed += mTintIgnoresTimeScale ? unscaledDeltaTime : deltaTime;
        var t = mTintDuration <= 0 ? 1f : Math.Clamp(mTintElapsed / mTintDuration, 0f, 1f);
        mTint = Color.Lerp(mTintFrom, mTintTo, t);
        SetVerticesDirty();
    }

    protected internal override void OnEnable()
    {
        mCanvasResolved = false;
        SetAllDirty();
    }

    protected internal override void OnDisable() => Depth = -1;

    protected internal override void OnDestroy()
    {
        if (Graphics.Device is IUIGraphicsDevice device)
        {
            if (Mesh.DeviceData is not null)
            {
                device.ReleaseUIMesh(Mesh);
            }

            if (SecondMesh is { DeviceData: not null } second)
            {
                device.ReleaseUIMesh(second);
            }
        }
    }

    /// <summary>Multiplies the vertex colours by the tint and the canvas groups' alpha.</summary>
    internal void ApplyTint(VertexHelper vh)
    {
        if (mTint == Color.White && mGroupAlpha == 1f)
        {
            return;
        }

        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            var tint = mTint;
            tint.A *= mGroupAlpha;
            v.Color = (Color32)((Color)v.Color * tint);
            vh.SetUIVertex(v, i);
        }
    }
}
