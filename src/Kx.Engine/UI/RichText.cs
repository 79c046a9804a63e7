using System.Numerics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// A text with inline sprites: <c>&lt;sprite name="x"&gt;</c> and <c>&lt;sprite index=n&gt;</c> draw a
/// sprite of <see cref="SpriteAsset"/> in the line (see <see cref="TextGenerator"/>). The glyphs are
/// the graphic's mesh; the sprites a second mesh on the sprite asset's texture, drawn right after
/// with the same material, clip, tint and group alpha. Mesh effects change only the glyphs.
/// </summary>
public class RichText : Text
{
    [SerializeField]
    private InlineSpriteAsset? mSpriteAsset;
    private readonly UIMesh mSpriteMesh = new();
    private VertexHelper? mSpriteHelper;

    /// <summary>The sprites the sprite tags pick from; with none they draw nothing.</summary>
    public InlineSpriteAsset? SpriteAsset
    {
        get => mSpriteAsset;
        set
        {
            if (!ReferenceEquals(mSpriteAsset, value))
            {
                mSpriteAsset = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The sprites' quads as built in the last rebuild (four vertices each).</summary>
    public UIMesh SpriteMesh => mSpriteMesh;

    internal override UIMesh? SecondMesh => mSpriteMesh;

    internal override Texture SecondTexture => mSpriteAsset is { IsDestroyed: false } asset ? asset.DrawTexture : UIShaders.WhiteTexture;

    public override TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var settings = base.GetGenerationSettings(extents);
        settings.InlineSprites = true;
        settings.SpriteAsset = mSpriteAsset is { IsDestroyed: false } asset ? asset : null;
        return settings;
    }

    protected override void OnRebuilt()
    {
        base.OnRebuilt();
        var vh = mSpriteHelper ??= new VertexHelper();
        vh.Clear();
        if (Font is not null)
        {
            var verts = CachedTextGenerator.SpriteVerts;
            for (var i = 0; i + 3 < verts.Count; i += 4)
            {
                vh.AddQuad(verts[i], verts[i + 1], verts[i + 2], verts[i + 3]);
            }
        }

        ApplyTint(vh);
        vh.FillMesh(mSpriteMesh, AdditionalCanvasShaderChannels.None);
    }
}
