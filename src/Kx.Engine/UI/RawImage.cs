/*
 * Draws one texture as a single quad over the pixel-adjusted rectangle. The setters ignore equal
 * values and otherwise mark just what changed: the material for a texture, the vertices for the uv
 * rectangle. OnPopulateMesh then builds the quad from the current fields.
 */
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>A texture drawn over the rectangle, showing the part <see cref="UvRect"/> selects.</summary>
public class RawImage : MaskableGraphic
{
    [SerializeField]
    private Texture? mTexture;
    [SerializeField]
    private Rect mUvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => mTexture;
        set
        {
            if (!ReferenceEquals(mTexture, value))
            {
                mTexture = value;
                SetMaterialDirty();
            }
        }
    }

    public Rect UvRect
    {
        get => mUvRect;
        set
        {
            if (mUvRect != value)
            {
                mUvRect = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>
    /// Without a texture the quad still draws, using the fallback.
    /// </summary>
    public override Texture MainTexture => mTexture ?? UIShaders.WhiteTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddRect(r.Min, r.Max, Color, mUvRect.Min, mUvRect.Max);
    }
}
