using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.UI;

namespace Kx.Engine.Rendering;

/// <summary>
/// Text drawn in the world as a mesh, laid out by the UI's text generator (rich-text tags included)
/// and centred on the object; one unit is <see cref="PixelsPerUnit"/> font pixels. Listeners to
/// <see cref="PreRenderText"/> may change the built mesh before each draw.
/// </summary>
public sealed class RichTextMesh : Renderer
{
    private readonly TextGenerator mGenerator = new();
    private readonly List<Vector3> mPositions = [];
    private readonly List<Color32> mColors = [];
    private readonly List<Vector2> mUvs = [];
    private readonly List<int> mTriangles = [];
    private readonly MaterialPropertyBlock mDrawBlock = new();
    private readonly Mesh mMesh = new("text") { IsDynamic = true };
    private string mText = string.Empty;
    private Color mColor = Color.White;
    private int mFontSize = 36;
    private Font? mFont;
    private bool mDirty = true;
    private int mBuiltDefaultVersion;
    private Font? mBuiltFont;
    private int mBuiltAtlasVersion;

    /// <summary>Before each draw of the text, with <see cref="Mesh"/> built.</summary>
    public event Action<RichTextMesh>? PreRenderText;

    public string Text
    {
        get => mText;
        set => Set(ref mText, value ?? string.Empty);
    }

    public Color Color
    {
        get => mColor;
        set => Set(ref mColor, value);
    }

    public int FontSize
    {
        get => mFontSize;
        set => Set(ref mFontSize, value);
    }

    /// <summary>The font; the default UI font when none is set.</summary>
    public Font? Font
    {
        get => mFont ?? Font.Default;
        set => Set(ref mFont, value);
    }

    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>The text's mesh, rebuilt here when the text or its look changed.</summary>
    public Mesh Mesh
    {
        get
        {
            // Without a font of its own the glyph places are the default font's, so a new default rebuilds;
            // the uvs are normalised to the atlas size, so a grown atlas does too.
            if (mDirty || (mFont is null && mBuiltDefaultVersion != Font.DefaultVersion)
                || (mBuiltFont is not null && mBuiltFont.AtlasVersion != mBuiltAtlasVersion))
            {
                Rebuild();
            }

            return mMesh;
        }
    }

    protected internal override void OnDestroy() => mMesh.Destroy();

    internal override void Render(Camera camera, IGraphicsDevice device, SpriteBatch batch)
    {
        var mesh = Mesh;
        if (mesh.VertexCount == 0 || Font is not { } font)
        {
            return;
        }

        PreRenderText?.Invoke(this);
        batch.Flush(device);

        // The renderer's own values, with the glyph atlas as the main texture.
        GetPropertyBlock(mDrawBlock);
        mDrawBlock.SetTexture("_MainTex", font.Texture);
        var scale = 1f / PixelsPerUnit;
        var model = Matrix4x4.CreateScale(scale) * Transform.LocalToWorldMatrix;
        if (MaterialList.Count > 0)
        {
            DrawMeshWithMaterials(mesh, model, MaterialList, device, mDrawBlock);
        }
        else
        {
            for (var pass = 0; pass < UIShaders.DefaultMaterial.PassCount; pass++)
            {
                device.DrawMesh(mesh, 0, model, UIShaders.DefaultMaterial, pass, mDrawBlock);
            }
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            mDirty = true;
        }
    }

    private void Rebuild()
    {
        mDirty = false;
        mBuiltDefaultVersion = Font.DefaultVersion;
        mPositions.Clear();
        mColors.Clear();
        mUvs.Clear();
        mTriangles.Clear();
        mBuiltFont = Font;

        // Read before the layout: a growth during it rebuilds once more.
        mBuiltAtlasVersion = mBuiltFont?.AtlasVersion ?? 0;
        if (mBuiltFont is { } font && mText.Length > 0)
        {
            var settings = new TextGenerationSettings
            {
                Font = font,
                FontSize = mFontSize,
                Color = mColor,
                LineSpacing = 1f,
                RichText = true,
                Alignment = TextAnchor.MiddleCenter,
                HorizontalOverflow = HorizontalWrapMode.Overflow,
                VerticalOverflow = VerticalWrapMode.Overflow,
                Extents = new Rect(Vector2.Zero, Vector2.Zero),
            };
            mGenerator.Populate(mText, settings);
            var verts = mGenerator.Verts;
            for (var v = 0; v + 3 < verts.Count; v += 4)
            {
                var first = mPositions.Count;
                for (var k = 0; k < 4; k++)
                {
                    mPositions.Add(verts[v + k].Position);
                    mColors.Add(verts[v + k].Color);
                    mUvs.Add(verts[v + k].Uv0);
                }

                mTriangles.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
            }
        }

        mMesh.Clear();
        mMesh.SetVertices(mPositions);
        mMesh.SetColors(mColors);
        mMesh.SetUVs(0, mUvs);
        mMesh.SetTriangles(mTriangles, 0);
    }
}
