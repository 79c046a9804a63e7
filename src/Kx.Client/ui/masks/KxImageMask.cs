/*
 * Copies the component's public fields into the image's material on each LateUpdate, so setters
 * only store a value and the next update makes it visible. OnEnable makes sure the image has a
 * material to write to, and Start looks up most of the shader property ids that LateUpdate needs.
 * LateUpdate then takes one of three paths: a rotated placement in world space, a scale and offset
 * placement, or a reset when the mask sprite or the image's own sprite is missing. MaskBlendStates
 * turns the blend mode into the numbers the material receives.
 */
using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// Masks the UI image on the same object with a second sprite through the "Vostrel/UI/Mask"
/// material: a blend mode, inversion, a corner radius, and either a fixed placement (scale,
/// offset, rotation) or one that follows another UI rectangle, optionally with its rotation.
/// </summary>
[LuaCallable]
public sealed class KxImageMask : Behaviour
{
    public const string MaskShaderName = "Vostrel/UI/Mask";
    public const string RotateKeyword = "TRANSFORM_ROTATE_ON";

    /// <summary>
    /// An atlas mapping in the layout AtlasMapping returns: it starts at 0, 0 and spans 1 by 1, so
    /// it covers a whole texture.
    /// </summary>
    private static readonly Vector4 FullMapping = new(0, 0, 1, 1);

    /// <summary>
    /// These three ids serve only the rotated placement; the ids below stay 0 until Start has run.
    /// </summary>
    private readonly int _MaskPosition = ShaderProperty.ToId("_MaskPosition");
    private readonly int _MaskX = ShaderProperty.ToId("_MaskX");
    private readonly int _MaskY = ShaderProperty.ToId("_MaskY");
    private int _MaskTex;
    private int _MaskTexST;
    private int _BlendOp;
    private int _BlendSrc;
    private int _BlendDst;
    private int _Rotate;
    private int _Radius;
    private int _MainAtlasMapping;
    private int _MaskAtlasMapping;
    private int _InverseMask;

    private Image? mImage;
    private Material? mMaterial;
    /// <summary>
    /// Null when the object's transform is not a RectTransform; an unrotated target is then ignored
    /// and scale and offset apply.
    /// </summary>
    private RectTransform? mRect;

    public RectTransform? targetRect;

    public PhotoshopBlendMode blendMode = PhotoshopBlendMode.Premultiply;

    public Sprite? maskTexture;

    public bool inverseMask;

    /// <summary>
    /// Has an effect only while targetRect is set.
    /// </summary>
    public bool rotateRect;

    /// <summary>
    /// Scale and offset are read only when no target rectangle determines the placement.
    /// </summary>
    public Vector2 scale = Vector2.One;

    public Vector2 offset = Vector2.Zero;

    /// <summary>Degrees, −360 to 360 in layouts.</summary>
    public float rotate;

    /// <summary>0 to 1 in layouts.</summary>
    public float radius = 1f;

    [SerializeField]
    private bool m_showDetails;

    public bool ShowDetails
    {
        get => m_showDetails;
        set => m_showDetails = value;
    }

    /// <summary>The material the mask writes to (the image's material for rendering).</summary>
    [LuaHidden]
    public Material? MaterialInUse => mMaterial;

    public void SetTargetRect(RectTransform? rect) => targetRect = rect;

    public void SetMaskSprite(Sprite? sprite) => maskTexture = sprite;

    public void SetScale(float x, float y) => scale = new Vector2(x, y);

    public void SetOffset(float x, float y) => offset = new Vector2(x, y);

    protected override void OnEnable()
    {
        mImage = GetComponent<Image>();
        if (mImage is null)
        {
            return;
        }

        // Only an image still on the shared default gets a new material, since writing the mask
        // there would reach other images; one with its own material keeps it.
        if (ReferenceEquals(mImage.Material, mImage.DefaultMaterial) && ShaderLibrary.Find(MaskShaderName) is { } shader)
        {
            mImage.Material = new Material(shader) { Name = MaskShaderName };
        }

        mMaterial = mImage.MaterialForRendering;
    }

    protected override void OnDisable()
    {
        if (mImage != null)
        {
            mImage.Material = null!;
        }
    }

    protected override void Start()
    {
        _MaskTex = ShaderProperty.ToId("_MaskTex");
        _MaskTexST = ShaderProperty.ToId("_MaskTex_ST");
        _BlendOp = ShaderProperty.ToId("_BlendOp");
        _BlendSrc = ShaderProperty.ToId("_BlendSrc");
        _BlendDst = ShaderProperty.ToId("_BlendDst");
        _Rotate = ShaderProperty.ToId("_Rotate");
        _Radius = ShaderProperty.ToId("_Radius");
        _MainAtlasMapping = ShaderProperty.ToId("_MainAtlasMapping");
        _MaskAtlasMapping = ShaderProperty.ToId("_MaskAtlasMapping");
        _InverseMask = ShaderProperty.ToId("_InverseMask");
        mRect = Transform as RectTransform;
    }

    protected override void LateUpdate()
    {
        if (maskTexture != null && mImage?.Sprite != null)
        {
            // Fetched anew each time, so the writes reach the material the image renders with now,
            // even if it has changed since OnEnable.
            mMaterial = mImage.MaterialForRendering;
            MaskBlendStates.Write(mMaterial, blendMode, _BlendOp, _BlendSrc, _BlendDst);
            mMaterial.SetTexture(_MaskTex, TextureOf(maskTexture));
            mMaterial.SetFloat(_InverseMask, inverseMask ? 1f : 0f);
            mMaterial.SetFloat(_Radius, radius);
            // The rotated placement replaces the scale, offset and rotate fields, so this path
            // returns before any of them is written.
            if (targetRect != null && rotateRect)
            {
                WriteRotatedPlacement(mMaterial, targetRect);
                return;
            }

            // The keyword stays on the material once enabled, so it must be cleared when the
            // placement stops following rotation.
            mMaterial.DisableKeyword(RotateKeyword);
            mMaterial.SetVector(_MainAtlasMapping, AtlasMapping(mImage.Sprite));
            mMaterial.SetVector(_MaskAtlasMapping, AtlasMapping(maskTexture));
            // Written even when a target rectangle supplies the scale and offset below.
            mMaterial.SetFloat(_Rotate, rotate);
            var (maskScale, maskOffset) = (scale, offset);
            if (targetRect != null && mRect != null)
            {
                // Expresses the image's rectangle in units of the target's, whose width and height
                // must not be zero. An image 200 wide starting at x 50 over a target 100 wide
                // starting at x 0 gives scale 2 and offset 0.5: the image's left edge falls on the
                // middle of the target.
                var t = RectToWorldSpace(targetRect);
                var s = RectToWorldSpace(mRect);
                maskScale = new Vector2(s.Width / t.Width, s.Height / t.Height);
                maskOffset = new Vector2((s.XMin - t.XMin) / t.Width, (s.YMin - t.YMin) / t.Height);
            }

            mMaterial.SetVector(_MaskTexST, new Vector4(maskScale, maskOffset.X, maskOffset.Y));
        }
        else if (mMaterial != null)
        {
            // Removes the mask and returns the placement to neutral; blend state, inversion and
            // radius keep their last values.
            mMaterial.SetTexture(_MaskTex, null);
            mMaterial.SetVector(_MainAtlasMapping, FullMapping);
            mMaterial.SetVector(_MaskAtlasMapping, FullMapping);
            mMaterial.SetVector(_MaskTexST, new Vector4(1, 1, 0, 0));
            mMaterial.SetFloat(_Rotate, 0f);
        }
    }

    /// <summary>
    /// Describes the target by its bottom-left corner in world space and its two edges, each as a
    /// unit direction with its length in w. A 100 by 50 target turned 90 degrees counterclockwise
    /// at world scale 2 gives x (0, 1, 0) with 200 and y (-1, 0, 0) with 100.
    /// </summary>
    private void WriteRotatedPlacement(Material material, RectTransform target)
    {
        material.EnableKeyword(RotateKeyword);
        material.SetVector(_MaskAtlasMapping, AtlasMapping(maskTexture!));
        var r = target.Rect;
        var m = target.LocalToWorldMatrix;
        var origin = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var up = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m);
        var right = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m);
        var x = right - origin;
        var y = up - origin;
        material.SetVector(_MaskPosition, new Vector4(origin, 1f));
        material.SetVector(_MaskX, new Vector4(Normalized(x), x.Length()));
        material.SetVector(_MaskY, new Vector4(Normalized(y), y.Length()));
    }

    /// <summary>The world rectangle (x, y, width, height) of a UI rectangle, axis-aligned even when rotated.</summary>
    public static Rect RectToWorldSpace(RectTransform transform)
    {
        // Only two opposite corners are transformed and the size is their difference, so it
        // matches the drawn outline when the rectangle is not rotated.
        var r = transform.Rect;
        var z = transform.LocalPosition.Z;
        var m = transform.LocalToWorldMatrix;
        var p = Vector3.Transform(new Vector3(r.X, r.Y, z), m);
        var q = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, z), m);
        return new Rect(p.X, p.Y, q.X - p.X, q.Y - p.Y);
    }

    /// <summary>(u min, v min, u width, v height) of a sprite in its texture.</summary>
    internal static Vector4 AtlasMapping(Sprite sprite)
    {
        // UV holds the minimum corner in X, Y and the maximum in Z, W: (0.25, 0.5, 0.75, 1)
        // becomes (0.25, 0.5, 0.5, 0.5).
        var uv = sprite.UV;
        return new Vector4(uv.X, uv.Y, uv.Z - uv.X, uv.W - uv.Y);
    }

    private static Texture TextureOf(Sprite sprite) => Texture2D.FromData(sprite.Texture);

    /// <summary>
    /// A target edge of zero length stays zero here, because normalizing it would divide by zero
    /// and give NaN.
    /// </summary>
    private static Vector3 Normalized(Vector3 v) => v == Vector3.Zero ? v : Vector3.Normalize(v);
}
