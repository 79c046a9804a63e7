using System.Numerics;
using Kx.AssetBundles;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>
/// Outlines a UI text in one draw with the "Pomu/UI/TextOutline" material: every glyph quad grows
/// by <see cref="OutlineWidth"/> and carries its atlas rectangle, the outline colour and the width
/// in the spare vertex channels. A text still on the default material when the outline is added
/// under a canvas gets a material of that shader of its own; a text drawn with any other shader is
/// left as it is. Width and colour take effect at the text's next rebuild; a new material on the
/// text rebuilds it.
/// </summary>
[LuaCallable]
public sealed class KxTextOutline : BaseMeshEffect, IProgressText
{
    public const string s_ShaderName = "Pomu/UI/TextOutline";
    public const string s_MatPath = "Assets/Game/Art/Shader/UI/Pomu_TextOutline.mat";

    private const AdditionalCanvasShaderChannels OutlineChannels = AdditionalCanvasShaderChannels.TexCoord1
        | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3
        | AdditionalCanvasShaderChannels.Tangent | AdditionalCanvasShaderChannels.Normal;

    private static readonly int TexelSizeId = ShaderProperty.ToId("_MainTex_TexelSize1");

    // One scratch list for every outline of a thread: rebuilds of one engine never overlap.
    [ThreadStatic]
    private static List<UIVertex>? m_VetexList;

    [SerializeField]
    public Color OutlineColor = Color.White;

    /// <summary>Outline width in canvas units; layouts offer 0 to 6.</summary>
    public int OutlineWidth;

    private Text? m_TargetText;
    private Texture? m_TargetFontTexture;
    private Vector4 m_TargetFontTextureSize;

    [LuaHidden]
    public Vector4 TargetFontTextureSize => m_TargetFontTextureSize;

    /// <summary>The outlined text's content, so the updater's panel can write to an outlined label.</summary>
    string IProgressText.text
    {
        get => (m_TargetText ?? Graphic as Text)?.Content ?? string.Empty;
        set
        {
            if ((m_TargetText ?? Graphic as Text) is { } target)
            {
                target.Content = value;
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        var graphic = Graphic;
        if (graphic?.Canvas is { } canvas)
        {
            // Without these channels the canvas strips what the outline writes.
            canvas.AdditionalShaderChannels |= OutlineChannels;

            // Only the outline shader keeps the grown quads to their glyph: the default one would
            // sample the neighbouring glyphs of the atlas into every quad's widened border.
            if (graphic is Text text && ReferenceEquals(text.Material, text.DefaultMaterial)
                && ShaderLibrary.Find(s_ShaderName) is { } shader)
            {
                text.Material = new Material(shader) { Name = "Pomu_TextOutline" };
            }
        }

        if (graphic != null)
        {
            _Refresh();
        }

        Font.TextureRebuilt += OnFontTextureRebuilt;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Graphic is not Text text)
        {
            return;
        }

        m_TargetText = text;
        m_TargetFontTexture = text.MainTexture;
        if (m_TargetFontTexture is null)
        {
            return;
        }

        WriteTextureSize();
    }

    protected override void OnDestroy()
    {
        Font.TextureRebuilt -= OnFontTextureRebuilt;
        base.OnDestroy();
    }

    /// <summary>Reshapes the text's glyph quads whenever it is called, enabled or not, when the text draws with the outline shader.</summary>
    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        // Only the outline shader clips a grown quad to its glyph; any other would draw slivers of
        // the neighbouring atlas glyphs around it, so without that shader the text stays as it is.
        if (Graphic?.MaterialForRendering.Shader.Name != s_ShaderName)
        {
            return;
        }

        var stream = m_VetexList ??= [];
        vertexHelper.GetUIVertexStream(stream);
        TextOutlineMesh.Apply(stream, OutlineColor, OutlineWidth);
        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(stream);
    }

    private void OnFontTextureRebuilt(Font font)
    {
        // Every atlas rebuild refreshes the size, whichever font it was; the mesh stays as it is.
        // A grown atlas may be a new texture, so it is taken from the text again.
        if (m_TargetFontTexture != null)
        {
            m_TargetFontTexture = m_TargetText?.MainTexture ?? m_TargetFontTexture;
            WriteTextureSize();
        }
    }

    private void WriteTextureSize()
    {
        var texture = m_TargetFontTexture!;
        m_TargetFontTextureSize = new Vector4(1f / texture.Width, 1f / texture.Height, texture.Width, texture.Height);

        // The shared material: every text drawn with it sees the last writer's atlas size.
        m_TargetText?.Material.SetVector(TexelSizeId, m_TargetFontTextureSize);
    }

    private void _Refresh() => Graphic?.SetVerticesDirty();
}
