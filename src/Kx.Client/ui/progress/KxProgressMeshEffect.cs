using System.Numerics;
using Kx.AssetBundles;
using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// A progress bar with a framed sprite: next to a filled image (horizontal or vertical), every
/// rebuild appends a nine-sliced copy of the sprite cut at the fill amount, so the frame keeps
/// its borders at every fill level. Scripts drive it through the image's fill amount.
/// </summary>
[LuaCallable]
public sealed class KxProgressMeshEffect : BaseMeshEffect, IProgressBar
{
    private readonly ProgressNineSlice mSlices = new();
    private Image? m_TargetImage;
    private RectTransform? m_CacheRect;
    private Vector2 m_CacheSizeDelta;
    private Sprite? m_CacheSprite;
    private Vector4 m_SpriteOuter;
    private Vector4 m_SpriteInner;
    private Vector4 m_SpritePadding;

    public RectTransform? CacheRect => m_CacheRect ??= Transform as RectTransform;

    /// <summary>The image's fill amount, so the updater's panel can drive the bar.</summary>
    public float fillAmount
    {
        get => TargetImage?.FillAmount ?? 0f;
        set
        {
            if (TargetImage is { } image)
            {
                image.FillAmount = value;
            }
        }
    }

    private Image? TargetImage => m_TargetImage ??= GetComponent<Image>();

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        var image = TargetImage;
        if (!IsActive() || image is null)
        {
            return;
        }

        if (image.Type != ImageType.Filled)
        {
            Log.Error("进度网格效果不支持非Filled模式");
            return;
        }

        var sprite = image.OverrideSprite;
        if (sprite is null)
        {
            return;
        }

        if (sprite.Border == Vector4.Zero)
        {
            Log.Error("进度网格效果 使用的精灵图片未设置Border边框");
            return;
        }

        if (image.FillMethod is not (FillMethod.Horizontal or FillMethod.Vertical))
        {
            Log.Error("进度网格效果 FillMethod仅支持水平方式或者垂直方式");
            return;
        }

        GenerateSlicedSprite(vertexHelper, image, sprite);
    }

    private void GenerateSlicedSprite(VertexHelper vh, Image image, Sprite sprite)
    {
        var rect = CacheRect!;
        if (rect.SizeDelta != m_CacheSizeDelta || !ReferenceEquals(sprite, m_CacheSprite))
        {
            m_CacheSizeDelta = rect.SizeDelta;
            m_CacheSprite = sprite;
            CalcSlicedRect(image, sprite, rect);
        }

        // The image's own fill stays in the mesh; the sliced cells draw over it.
        mSlices.Generate(vh, image.FillMethod == FillMethod.Horizontal, image.FillOrigin, image.FillAmount, image.FillCenter, (Color32)image.Color);
    }

    private void CalcSlicedRect(Image image, Sprite sprite, RectTransform rect)
    {
        m_SpriteOuter = sprite.UV;
        m_SpriteInner = Image.InnerUV(sprite);

        // Sprites carry no transparent padding here: the slices start at the rectangle's edges.
        m_SpritePadding = Vector4.Zero;
        mSlices.CalcSlicedRect(m_SpriteOuter, m_SpriteInner, m_SpritePadding, sprite.Border, image.PixelsPerUnit, image.GetPixelAdjustedRect(), rect.Rect);
    }
}
