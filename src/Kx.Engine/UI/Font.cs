using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using StbTrueTypeSharp;

namespace Kx.Engine.UI;

/// <summary>
/// A TrueType font drawn from a glyph atlas grown on demand: a glyph is rasterised the first time
/// a text asks for it at a size, and packed into the atlas on shelves. When the atlas is full it
/// doubles (its old pixels kept, so glyph positions in pixels stay valid) and bumps
/// <see cref="AtlasVersion"/>, by which texts built earlier know to rebuild with the new texture coordinates.
/// </summary>
public sealed unsafe class Font : Asset
{
    /// <summary>Where the desktop build finds a font with CJK glyphs when content brings none.</summary>
    public const string SystemFallbackPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>Where the desktop build finds a font with Latin glyphs (the CJK font has none).</summary>
    public const string SystemLatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private const int Padding = 1;
    private const int InitialSize = 256;
    private const int MaxAtlasSize = 4096;

    private static readonly Lock sDefaultLock = new();
    private static Font? sDefault;
    private static bool sDefaultTried;
    private static int sDefaultVersion;

    private readonly StbTrueType.stbtt_fontinfo mInfo;
    private readonly byte[] mData;
    private readonly Lock mLock = new();
    private readonly Dictionary<long, FontGlyph> mGlyphs = [];
    private readonly Dictionary<int, FontMetrics> mMetrics = [];
    private readonly int mAscent;
    private readonly int mDescent;
    private readonly int mLineGap;
    private byte[] mScratch = new byte[64 * 64];
    private int mShelfX = Padding;
    private int mShelfY = Padding;
    private int mShelfHeight;
    private bool mTextureDirty;
    private int mAtlasVersion;

    public Font(string name, byte[] ttf)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        mData = ttf;
        if (!LooksLikeFont(ttf))
        {
            throw new InvalidDataException($"font '{name}' is not a TrueType font ({ttf.Length} bytes)");
        }

        mInfo = StbTrueType.CreateFont(ttf, 0)
            ?? throw new InvalidDataException($"font '{name}' could not be read");
        int ascent, descent, gap;
        StbTrueType.stbtt_GetFontVMetrics(mInfo, &ascent, &descent, &gap);
        mAscent = ascent;
        mDescent = descent;
        mLineGap = gap;
        Texture = new Texture2D(InitialSize, InitialSize) { Name = $"{name} atlas", FilterMode = FilterMode.Bilinear };
        ClearToTransparentWhite(Texture.GetRawTextureData());
    }

    /// <summary>Raised after any font's atlas grew, for what keeps the atlas size outside a mesh (a material's texel size).</summary>
    public static event Action<Font>? TextureRebuilt;

    /// <summary>The font texts use when they have none; the system fallback font when it is installed.</summary>
    public static Font? Default
    {
        get
        {
            lock (sDefaultLock)
            {
                if (sDefault is null && !sDefaultTried)
                {
                    sDefaultTried = true;
                    sDefault = LoadSystemDefault();
                }

                return sDefault;
            }
        }

        set
        {
            lock (sDefaultLock)
            {
                if (!ReferenceEquals(sDefault, value))
                {
                    Volatile.Write(ref sDefaultVersion, sDefaultVersion + 1);
                }

                sDefault = value;
                sDefaultTried = true;
            }
        }
    }

    /// <summary>Counts the changes of <see cref="Default"/>; a text built with the default compares it to know its layout is stale.</summary>
    public static int DefaultVersion => Volatile.Read(ref sDefaultVersion);

    /// <summary>Counts the growths of the atlas; a mesh built from this font compares it to know its texture coordinates are stale.</summary>
    public int AtlasVersion => Volatile.Read(ref mAtlasVersion);

    /// <summary>The glyph atlas: white, coverage in alpha, bottom row first.</summary>
    public Texture2D Texture { get; private set; }

    public int GlyphCount => mGlyphs.Count;

    /// <summary>Fonts asked, in order, for characters this one lacks; their glyphs go into this font's atlas.</summary>
    public List<Font> Fallbacks { get; } = [];

    /// <summary>A fresh copy of the system fonts: the Latin font with the CJK font as its fallback (null when neither is installed).</summary>
    public static Font? LoadSystemDefault()
    {
        Font? primary = null;
        foreach (var path in (ReadOnlySpan<string>)[SystemLatinPath, SystemFallbackPath])
        {
            if (!File.Exists(path))
            {
                continue;
            }

            var font = FromFile(path);
            if (primary is null)
            {
                primary = font;
            }
            else
            {
                primary.Fallbacks.Add(font);
            }
        }

        return primary;
    }

    public static Font FromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"font file '{path}' could not be read: {e.Message}", e);
        }

        return new Font(Path.GetFileNameWithoutExtension(path), bytes);
    }

    public bool HasCharacter(int codepoint) => FindGlyph(codepoint, out _, out _);

    /// <summary>Line metrics at a pixel size.</summary>
    public FontMetrics GetMetrics(int size)
    {
        lock (mLock)
        {
            if (!mMetrics.TryGetValue(size, out var metrics))
            {
                var scale = StbTrueType.stbtt_ScaleForPixelHeight(mInfo, size);
                metrics = new FontMetrics(mAscent * scale, mDescent * scale, (mAscent - mDescent + mLineGap) * scale);
                mMetrics[size] = metrics;
            }

            return metrics;
        }
    }

    /// <summary>The glyph of <paramref name="codepoint"/> at <paramref name="size"/> pixels, rasterised into the atlas on first use.</summary>
    public FontGlyph GetGlyph(int codepoint, int size)
    {
        // Engines in tests share fonts across threads; the atlas is one.
        var key = ((long)size << 32) | (uint)codepoint;
        lock (mLock)
        {
            if (mGlyphs.TryGetValue(key, out var glyph))
            {
                return glyph;
            }

            glyph = Rasterise(codepoint, size);
            mGlyphs[key] = glyph;
            return glyph;
        }
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas at <paramref name="size"/>.</summary>
    public void RequestCharactersInTexture(string text, int size)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            GetGlyph(rune.Value, size);
        }
    }

    /// <summary>Uploads pending atlas changes; texts call it before they are drawn.</summary>
    public void ApplyTexture()
    {
        lock (mLock)
        {
            if (mTextureDirty)
            {
                mTextureDirty = false;

                // Fonts are shared by engines on several threads: upload through this thread's device,
                // never through the one that uploaded last (a GL device must not be called off its thread).
                Texture.Device = null;
                Texture.Apply(false);
            }
        }
    }

    public float GetKerning(int left, int right, int size)
    {
        int a = StbTrueType.stbtt_FindGlyphIndex(mInfo, left), b = StbTrueType.stbtt_FindGlyphIndex(mInfo, right);
        return a == 0 || b == 0 ? 0 : StbTrueType.stbtt_GetGlyphKernAdvance(mInfo, a, b) * StbTrueType.stbtt_ScaleForPixelHeight(mInfo, size);
    }

    private FontGlyph Rasterise(int codepoint, int size)
    {
        var found = FindGlyph(codepoint, out var info, out var index);
        var scale = StbTrueType.stbtt_ScaleForPixelHeight(info, size);
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(info, index, &advance, &bearing);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, index, scale, scale, &x0, &y0, &x1, &y1);
        int width = x1 - x0, height = y1 - y0;
        var glyph = new FontGlyph(found, advance * scale, x0, -y1, width, height, 0, 0);
        if (width <= 0 || height <= 0 || size <= 0)
        {
            return glyph;
        }

        if (!Reserve(width, height, out var px, out var py))
        {
            Log.Error($"font '{Name}': atlas is full at {Texture.Width}x{Texture.Height}; glyph U+{codepoint:X4} at size {size} is not drawn");
            return glyph with { Width = 0, Height = 0 };
        }

        if (mScratch.Length < width * height)
        {
            mScratch = new byte[width * height * 2];
        }

        fixed (byte* output = mScratch)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(info, output, width, height, width, scale, scale, index);
        }

        var atlas = Texture.GetRawTextureData();
        var atlasWidth = Texture.Width;
        for (var row = 0; row < height; row++)
        {
            // Bitmaps come top row first; the atlas keeps the bottom row first.
            var target = ((py + height - 1 - row) * atlasWidth) + px;
            for (var col = 0; col < width; col++)
            {
                atlas[((target + col) * 4) + 3] = mScratch[(row * width) + col];
            }
        }

        mTextureDirty = true;
        return glyph with { AtlasX = px, AtlasY = py };
    }

    /// <summary>This font's glyph, else the first fallback's that has one, else this font's missing-glyph box.</summary>
    private bool FindGlyph(int codepoint, out StbTrueType.stbtt_fontinfo info, out int index)
    {
        info = mInfo;
        index = StbTrueType.stbtt_FindGlyphIndex(mInfo, codepoint);
        if (index != 0)
        {
            return true;
        }

        foreach (var fallback in Fallbacks)
        {
            var other = StbTrueType.stbtt_FindGlyphIndex(fallback.mInfo, codepoint);
            if (other != 0)
            {
                info = fallback.mInfo;
                index = other;
                return true;
            }
        }

        return false;
    }

    private bool Reserve(int width, int height, out int x, out int y)
    {
        while (true)
        {
            if (mShelfX + width + Padding > Texture.Width)
            {
                mShelfY += mShelfHeight + Padding;
                mShelfX = Padding;
                mShelfHeight = 0;
            }

            if (mShelfY + height + Padding <= Texture.Height && width + (2 * Padding) <= Texture.Width)
            {
                x = mShelfX;
                y = mShelfY;
                mShelfX += width + Padding;
                mShelfHeight = Math.Max(mShelfHeight, height);
                return true;
            }

            if (Texture.Width >= MaxAtlasSize)
            {
                x = y = 0;
                return false;
            }

            Grow();
        }
    }

    private void Grow()
    {
        var old = Texture;
        var size = old.Width * 2;
        var grown = new Texture2D(size, size) { Name = old.Name, FilterMode = old.FilterMode };
        var data = grown.GetRawTextureData();
        ClearToTransparentWhite(data);
        var oldData = old.GetRawTextureData();
        for (var row = 0; row < old.Height; row++)
        {
            Array.Copy(oldData, row * old.Width * 4, data, row * size * 4, old.Width * 4);
        }

        // Shelves continue below the old content, which now fills the lower-left quarter.
        Texture = grown;
        mTextureDirty = true;
        Volatile.Write(ref mAtlasVersion, mAtlasVersion + 1);
        old.Destroy();
        TextureRebuilt?.Invoke(this);
    }

    private static void ClearToTransparentWhite(byte[] data)
    {
        for (var i = 0; i < data.Length; i += 4)
        {
            data[i] = 255;
            data[i + 1] = 255;
            data[i + 2] = 255;
            data[i + 3] = 0;
        }
    }

    private static bool LooksLikeFont(byte[] data)
    {
        if (data.Length < 12)
        {
            return false;
        }

        fixed (byte* p = data)
        {
            return StbTrueType.stbtt_GetNumberOfFonts(p) > 0;
        }
    }
}
