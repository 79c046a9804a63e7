using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// A sprite drawn over the rectangle: whole (simple), nine-sliced with fixed borders (sliced), or
/// cut to <see cref="FillAmount"/> horizontally, vertically or radially (filled). Without a sprite
/// it is a rectangle of its colour.
/// </summary>
public class Image : MaskableGraphic
{
    [SerializeField]
    private Sprite? mSprite;
    private Sprite? mOverrideSprite;
    [SerializeField]
    private ImageType mImageType;
    [SerializeField]
    private bool mPreserveAspect;
    [SerializeField]
    private bool mFillCenter = true;
    [SerializeField]
    private FillMethod mFillMethod = FillMethod.Radial360;
    [SerializeField]
    private float mFillAmount = 1f;
    [SerializeField]
    private bool mFillClockwise = true;
    [SerializeField]
    private int mFillOrigin;

    public Sprite? Sprite
    {
        get => mSprite;
        set => Change(ref mSprite, value);
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite
    {
        get => mOverrideSprite ?? mSprite;
        set => Change(ref mOverrideSprite, value);
    }

    public ImageType Type
    {
        get => mImageType;
        set => Change(ref mImageType, value);
    }

    public bool PreserveAspect
    {
        get => mPreserveAspect;
        set => Change(ref mPreserveAspect, value);
    }

    /// <summary>Whether a sliced image draws its middle cell.</summary>
    public bool FillCenter
    {
        get => mFillCenter;
        set => Change(ref mFillCenter, value);
    }

    public FillMethod FillMethod
    {
        get => mFillMethod;
        set => Change(ref mFillMethod, value);
    }

    /// <summary>0..1.</summary>
    public float FillAmount
    {
        get => mFillAmount;
        set => Change(ref mFillAmount, Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f));
    }

    public bool FillClockwise
    {
        get => mFillClockwise;
        set => Change(ref mFillClockwise, value);
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 90: corners BL, TL, TR, BR; radial 180: edges bottom, left, top, right; radial 360: bottom, right, top, left.</summary>
    public int FillOrigin
    {
        get => mFillOrigin;
        set => Change(ref mFillOrigin, value);
    }

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var sprite = OverrideSprite;
            var spritePpu = sprite is { PixelsPerUnit: > 0 } ? sprite.PixelsPerUnit : 100f;
            var reference = Canvas is { ReferencePixelsPerUnit: > 0 } canvas ? canvas.ReferencePixelsPerUnit : 100f;
            return spritePpu / reference;
        }
    }

    public bool HasBorder => OverrideSprite is { } s && s.Border != Vector4.Zero;

    public override Texture MainTexture => OverrideSprite is { } sprite ? Texture2D.FromData(sprite.Texture) : UIShaders.WhiteTexture;

    /// <summary>
    /// Borders (left, bottom, right, top) shrunk in proportion where the rectangle is smaller than
    /// the two borders of an axis together, so opposite borders never overlap.
    /// </summary>
    public Vector4 GetAdjustedBorders(Vector4 border, Rect rect)
    {
        var size = rect.Size;
        Span<float> b = [border.X, border.Y, border.Z, border.W];
        for (var axis = 0; axis < 2; axis++)
        {
            var total = b[axis] + b[axis + 2];
            var extent = axis == 0 ? size.X : size.Y;
            if (extent < total && total != 0)
            {
                var ratio = extent / total;
                b[axis] *= ratio;
                b[axis + 2] *= ratio;
            }
        }

        return new Vector4(b[0], b[1], b[2], b[3]);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var sprite = OverrideSprite;
        var rect = DrawingRect(sprite);
        var uv = sprite?.UV ?? new Vector4(0, 0, 1, 1);
        Color32 color = Color;
        switch (mImageType)
        {
            case ImageType.Sliced when sprite is not null && HasBorder:
                ImageMeshes.Sliced(vh, rect, uv, InnerUV(sprite), GetAdjustedBorders(sprite.Border / PixelsPerUnit, rect), color, mFillCenter);
                break;
            case ImageType.Filled when mFillMethod is FillMethod.Horizontal or FillMethod.Vertical:
                ImageMeshes.FilledLinear(vh, rect, uv, color, mFillMethod == FillMethod.Horizontal, mFillOrigin, mFillAmount);
                break;
            case ImageType.Filled:
                ImageMeshes.FilledRadial(vh, rect, uv, color, mFillMethod, mFillOrigin, mFillAmount, mFillClockwise);
                break;
            default:
                vh.AddRect(rect.Min, rect.Max, color, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W));
                break;
        }
    }

    /// <summary>The sprite's inner texture rectangle (inside the borders) as (u0, v0, u1, v1).</summary>
    public static Vector4 InnerUV(Sprite sprite)
    {
        var w = (float)sprite.Texture.Width;
        var h = (float)sprite.Texture.Height;
        var r = sprite.Rect;
        var b = sprite.Border;
        return new Vector4((r.X + b.X) / w, (r.Y + b.Y) / h, (r.X + r.Z - b.Z) / w, (r.Y + r.W - b.W) / h);
    }

    private Rect DrawingRect(Sprite? sprite)
    {
        var rect = GetPixelAdjustedRect();
        if (!mPreserveAspect || sprite is null || sprite.Rect.W <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        var spriteRatio = sprite.Rect.Z / sprite.Rect.W;
        var rectRatio = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            var height = rect.Width / spriteRatio;
            rect.Y += (rect.Height - height) * pivot.Y;
            rect.Height = height;
        }
        else
        {
            var width = rect.Height * spriteRatio;
            rect.X += (rect.Width - width) * pivot.X;
            rect.Width = width;
        }

        return rect;
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
