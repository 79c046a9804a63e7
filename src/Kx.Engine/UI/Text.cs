using System.Numerics;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>
/// A text drawn from its font's atlas: one quad per visible glyph, laid out in the rectangle by
/// <see cref="TextGenerator"/> (alignment, wrapping, line spacing, rich-text colour and size tags).
/// Changing the text, font or layout settings rebuilds the mesh in the next canvas pass; so does a
/// grown atlas of its font, and a new <see cref="Font.Default"/> for a text without a font of its own.
/// </summary>
public class Text : MaskableGraphic
{
    private readonly TextGenerator mGenerator = new();
    [SerializeField]
    private string mText = string.Empty;
    [SerializeField]
    private Font? mFont;
    [SerializeField]
    private int mFontSize = 14;
    [SerializeField]
    private float mLineSpacing = 1f;
    [SerializeField]
    private bool mRichText = true;
    [SerializeField]
    private TextAnchor mAlignment = TextAnchor.UpperLeft;
    [SerializeField]
    private HorizontalWrapMode mHorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField]
    private VerticalWrapMode mVerticalOverflow = VerticalWrapMode.Truncate;
    private TextGenerator? mMeasure;
    private bool mWarnedNoFont;
    private int mBuiltDefaultVersion;
    private Font? mBuiltFont;
    private int mBuiltAtlasVersion;

    /// <summary>The text as written, tags included.</summary>
    public virtual string Content
    {
        get => mText;
        set => Change(ref mText, value ?? string.Empty);
    }

    /// <summary>The font; the default font when none is set.</summary>
    public Font? Font
    {
        get => mFont ?? Font.Default;
        set
        {
            if (!ReferenceEquals(mFont, value))
            {
                mFont = value;
                SetAllDirty();
            }
        }
    }

    public int FontSize
    {
        get => mFontSize;
        set => Change(ref mFontSize, Math.Max(0, value));
    }

    public float LineSpacing
    {
        get => mLineSpacing;
        set => Change(ref mLineSpacing, value);
    }

    public bool SupportRichText
    {
        get => mRichText;
        set => Change(ref mRichText, value);
    }

    public TextAnchor Alignment
    {
        get => mAlignment;
        set => Change(ref mAlignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => mHorizontalOverflow;
        set => Change(ref mHorizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => mVerticalOverflow;
        set => Change(ref mVerticalOverflow, value);
    }

    /// <summary>The layout of the last rebuild: glyph quads, lines, caret positions.</summary>
    public TextGenerator CachedTextGenerator => mGenerator;

    /// <summary>The font's atlas.</summary>
    public override Texture MainTexture => (Texture?)Font?.Texture ?? UIShaders.WhiteTexture;

    /// <summary>Width the text needs on one line per hard line break.</summary>
    public float PreferredWidth => Measure(HorizontalWrapMode.Overflow).X;

    /// <summary>Height the text needs at the rectangle's width.</summary>
    public float PreferredHeight => Measure(mHorizontalOverflow).Y;

    public virtual TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var rect = Transform is Scene.RectTransform rt ? rt.Rect : new Maths.Rect(-extents / 2, extents);
        return new TextGenerationSettings
        {
            Font = Font!,
            FontSize = mFontSize,
            Color = Color,
            LineSpacing = mLineSpacing,
            RichText = mRichText,
            Alignment = mAlignment,
            HorizontalOverflow = mHorizontalOverflow,
            VerticalOverflow = mVerticalOverflow,
            Extents = rect,
        };
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        mBuiltDefaultVersion = Font.DefaultVersion;
        var font = Font;
        mBuiltFont = font;

        // Read before the layout: a growth during it (by this text or another thread) rebuilds once more.
        mBuiltAtlasVersion = font?.AtlasVersion ?? 0;
        if (font is null)
        {
            if (!mWarnedNoFont && mText.Length > 0)
            {
                mWarnedNoFont = true;
                Log.Error($"Text on \"{Name}\" has no font, and no default font is installed ({Font.SystemLatinPath}, {Font.SystemFallbackPath}); it draws nothing");
            }

            return;
        }

        var settings = GetGenerationSettings(RectTransform.Rect.Size);
        mGenerator.Populate(mText, settings);
        var verts = mGenerator.Verts;
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            vh.AddQuad(verts[i], verts[i + 1], verts[i + 2], verts[i + 3]);
        }
    }

    // A text without a font of its own follows the default: its glyph places and atlas are the default's.
    // Its uvs are normalised to the atlas size, so a grown atlas makes them stale too.
    protected override bool IsOutOfDate => (mFont is null && mBuiltDefaultVersion != Font.DefaultVersion)
        || (mBuiltFont is not null && mBuiltFont.AtlasVersion != mBuiltAtlasVersion);

    private Vector2 Measure(HorizontalWrapMode wrap)
    {
        if (Font is null)
        {
            return Vector2.Zero;
        }

        var measure = mMeasure ??= new TextGenerator();
        var settings = GetGenerationSettings(Vector2.Zero);
        settings.HorizontalOverflow = wrap;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        measure.Populate(mText, settings);
        return measure.Size;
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
