using System.Globalization;
using System.Numerics;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;

namespace Kx.Engine.UI;

/// <summary>
/// Lays a text out into glyph quads: rich-text colour and size tags, word wrapping (CJK text
/// breaks between any two characters), line spacing and alignment in a box. Tags, spaces and line
/// breaks produce no quads. With inline sprites on, a sprite tag (<c>&lt;sprite name="x"&gt;</c> or
/// <c>&lt;sprite index=n&gt;</c>) is one character as tall as the line at the current size, its
/// bottom on the font's descent, as wide as the sprite's aspect makes it; its quad goes to
/// <see cref="SpriteVerts"/>. Lists are kept between runs, so a warm run allocates only for new glyphs.
/// </summary>
public sealed class TextGenerator
{
    // The object replacement character stands for an inline sprite.
    private const int SpriteCodepoint = 0xFFFC;

    private readonly List<UIVertex> mVerts = [];
    private readonly List<int> mGlyphCells = [];
    private readonly List<Cell> mCells = [];
    private readonly List<LineInfo> mLines = [];
    private readonly List<CharPosition> mCharacters = [];
    private readonly List<Color> mColorStack = [];
    private readonly List<int> mSizeStack = [];
    private readonly List<UIVertex> mSpriteVerts = [];
    private readonly HashSet<string> mWarnedSprites = new(StringComparer.Ordinal);

    /// <summary>Four vertices (TL, TR, BR, BL) per drawn glyph, in text order.</summary>
    public IReadOnlyList<UIVertex> Verts => mVerts;

    /// <summary>Four vertices (TL, TR, BR, BL) per drawn inline sprite, in text order, with uvs on the sprite asset's texture.</summary>
    public IReadOnlyList<UIVertex> SpriteVerts => mSpriteVerts;

    /// <summary>
    /// For each glyph quad of <see cref="Verts"/>, the character it draws, as an index into the
    /// cells of <see cref="Lines"/> (the displayed text: tags removed). Spaces and line breaks
    /// have no quad, so quads and string positions differ wherever a text has them.
    /// </summary>
    public IReadOnlyList<int> GlyphCells => mGlyphCells;

    public IReadOnlyList<LineInfo> Lines => mLines;

    /// <summary>Caret positions: one per character of the displayed text (tags removed) plus one after the last.</summary>
    public IReadOnlyList<CharPosition> Characters => mCharacters;

    public int VertexCount => mVerts.Count;

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; private set; }

    public void Populate(string text, in TextGenerationSettings settings)
    {
        mVerts.Clear();
        mGlyphCells.Clear();
        mSpriteVerts.Clear();
        mCells.Clear();
        mLines.Clear();
        mCharacters.Clear();
        Size = Vector2.Zero;
        var font = settings.Font;
        if (font is null || settings.FontSize <= 0)
        {
            return;
        }

        Parse(text ?? string.Empty, settings);
        BreakLines(settings);
        Place(settings);
        font.ApplyTexture();
    }

    private void Parse(string text, in TextGenerationSettings s)
    {
        mColorStack.Clear();
        mSizeStack.Clear();
        var color = s.Color;
        var size = s.FontSize;
        for (var i = 0; i < text.Length;)
        {
            if (s.RichText && text[i] == '<')
            {
                if (s.InlineSprites && TrySpriteTag(text, i, s, color, size, out var spriteLength))
                {
                    i += spriteLength;
                    continue;
                }

                if (TryTag(text, i, ref color, ref size, out var length))
                {
                    i += length;
                    continue;
                }
            }

            int codepoint;
            int width;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(text[i], text[i + 1]);
                width = 2;
            }
            else
            {
                codepoint = text[i];
                width = 1;
            }

            var glyph = codepoint is '\n' or '\r' ? default : s.Font.GetGlyph(codepoint, size);
            mCells.Add(new Cell(codepoint, size, color, glyph, -1));
            i += width;
        }
    }

    private bool TryTag(string text, int start, ref Color color, ref int size, out int length)
    {
        length = 0;
        var end = text.IndexOf('>', start + 1);
        if (end < 0)
        {
            return false;
        }

        var tag = text.AsSpan(start + 1, end - start - 1);
        length = end - start + 1;
        if (tag.SequenceEqual("/color"))
        {
            if (mColorStack.Count == 0)
            {
                return false;
            }

            color = mColorStack[^1];
            mColorStack.RemoveAt(mColorStack.Count - 1);
            return true;
        }

        if (tag.SequenceEqual("/size"))
        {
            if (mSizeStack.Count == 0)
            {
                return false;
            }

            size = mSizeStack[^1];
            mSizeStack.RemoveAt(mSizeStack.Count - 1);
            return true;
        }

        // Link tags only mark clickable runs for the hyperlink text; they draw nothing.
        if (tag is "b" or "/b" or "i" or "/i" or "/a" || tag.StartsWith("a href="))
        {
            return true;
        }

        if (tag.StartsWith("color=") && ParseColor(tag[6..], out var parsed))
        {
            mColorStack.Add(color);
            color = parsed;
            return true;
        }

        if (tag.StartsWith("size=") && int.TryParse(tag[5..], NumberStyles.None, CultureInfo.InvariantCulture, out var pixels) && pixels > 0)
        {
            mSizeStack.Add(size);
            size = pixels;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Reads a sprite tag at <paramref name="start"/>; a known sprite becomes a cell. A sprite the
    /// asset does not have (or any, without an asset) is left out and logged once per tag.
    /// </summary>
    private bool TrySpriteTag(string text, int start, in TextGenerationSettings s, Color color, int size, out int length)
    {
        length = 0;
        var end = text.IndexOf('>', start + 1);
        if (end < 0)
        {
            return false;
        }

        var tag = text.AsSpan(start + 1, end - start - 1);
        if (!tag.StartsWith("sprite "))
        {
            return false;
        }

        var argument = tag[7..].Trim();
        var asset = s.SpriteAsset;
        int sprite;
        if (argument.StartsWith("name="))
        {
            var name = Unquote(argument[5..]);
            sprite = asset?.IndexOf(name) ?? -1;
        }
        else if (argument.StartsWith("index=") && int.TryParse(Unquote(argument[6..]), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            sprite = asset is not null && index < asset.Sprites.Count ? index : -1;
        }
        else
        {
            return false;
        }

        length = end - start + 1;
        if (sprite < 0)
        {
            WarnMissingSprite(tag, asset);
            return true;
        }

        var rect = asset!.Sprites[sprite].Rect;
        var height = s.Font.GetMetrics(size).LineHeight;
        var advance = rect.W > 0 ? height * rect.Z / rect.W : 0;
        mCells.Add(new Cell(SpriteCodepoint, size, color, new FontGlyph(true, advance, 0, 0, 0, 0, 0, 0), sprite));
        return true;
    }

    private void WarnMissingSprite(ReadOnlySpan<char> tag, InlineSpriteAsset? asset)
    {
        var warned = mWarnedSprites.GetAlternateLookup<ReadOnlySpan<char>>();
        if (warned.Add(tag))
        {
            Log.Warning(asset is null
                ? $"Rich text: <{tag}> draws nothing: the text has no sprite asset"
                : $"Rich text: <{tag}> draws nothing: sprite asset \"{asset.Name}\" has no such sprite");
        }
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length > 1 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;

    /// <summary>"#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool ParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 1 && value[0] == '"' && value[^1] == '"')
        {
            value = value[1..^1];
        }

        if (value.Length is 7 or 9 && value[0] == '#' && uint.TryParse(value[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
        {
            if (value.Length == 7)
            {
                hex = (hex << 8) | 0xff;
            }

            color = new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            return true;
        }

        Color? named = value switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "grey" or "gray" => Color.Gray,
            _ => null,
        };
        color = named ?? default;
        return named.HasValue;
    }

    private void BreakLines(in TextGenerationSettings s)
    {
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Extents.Width > 0;
        var limit = s.Extents.Width;
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        for (var i = 0; i < mCells.Count; i++)
        {
            var cell = mCells[i];
            if (cell.Codepoint == '\n')
            {
                AddLine(lineStart, i, s, true);
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }

            if (cell.Codepoint == '\r')
            {
                continue;
            }

            var advance = cell.Glyph.Advance;
            if (wrap && x + advance > limit && i > lineStart && !IsSpace(cell.Codepoint))
            {
                // Break after the last space or CJK character; a word longer than the line breaks where it is.
                var breakAt = lastBreak >= lineStart ? lastBreak + 1 : i;
                AddLine(lineStart, breakAt, s, false);
                lineStart = breakAt;
                while (lineStart < mCells.Count && IsSpace(mCells[lineStart].Codepoint))
                {
                    lineStart++;
                }

                x = 0;
                for (var k = lineStart; k < i; k++)
                {
                    x += mCells[k].Glyph.Advance;
                }

                lastBreak = -1;
            }

            x += advance;
            if (IsSpace(cell.Codepoint) || IsCjk(cell.Codepoint))
            {
                lastBreak = i;
            }
        }

        AddLine(lineStart, mCells.Count, s, true);
    }

    private void AddLine(int start, int end, in TextGenerationSettings s, bool hard)
    {
        var width = 0f;
        var size = 0;
        for (var i = start; i < end; i++)
        {
            width += mCells[i].Codepoint is '\n' or '\r' ? 0 : mCells[i].Glyph.Advance;
            size = Math.Max(size, mCells[i].Size);
        }

        // Trailing spaces of a wrapped line take no room when the line is aligned.
        var trimmed = width;
        for (var i = end - 1; i >= start && IsSpace(mCells[i].Codepoint); i--)
        {
            trimmed -= mCells[i].Glyph.Advance;
        }

        if (size == 0)
        {
            size = s.FontSize;
        }

        var metrics = s.Font.GetMetrics(size);
        mLines.Add(new LineInfo(start, end, hard ? width : trimmed, metrics.LineHeight * s.LineSpacing, metrics.Ascent, 0));
    }

    private void Place(in TextGenerationSettings s)
    {
        var total = 0f;
        var widest = 0f;
        for (var i = 0; i < mLines.Count; i++)
        {
            total += mLines[i].Height;
            widest = MathF.Max(widest, mLines[i].Width);
        }

        Size = new Vector2(widest, total);
        var box = s.Extents;
        var column = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        var top = row switch
        {
            0 => box.YMax,
            1 => box.YMin + ((box.Height + total) / 2f),
            _ => box.YMin + total,
        };

        var atlas = s.Font.Texture;
        float invW = 1f / atlas.Width, invH = 1f / atlas.Height;
        var y = top;
        var nextCell = 0;
        var lineEnd = new CharPosition(new Vector2(box.XMin, top), 0, 0);
        for (var l = 0; l < mLines.Count; l++)
        {
            var line = mLines[l];
            if (s.VerticalOverflow == VerticalWrapMode.Truncate && box.Height > 0 && l > 0 && top - (y - line.Height) > box.Height + 0.5f)
            {
                mLines.RemoveRange(l, mLines.Count - l);
                break;
            }

            var baseline = MathF.Round(y - line.Ascent);
            var x = column switch
            {
                0 => box.XMin,
                1 => box.XMin + ((box.Width - line.Width) / 2f),
                _ => box.XMax - line.Width,
            };
            x = MathF.Round(x);
            mLines[l] = line with { Top = y };

            // Cells between lines (a line break, spaces at a wrap) sit at the end of the line before.
            for (; nextCell < line.Start; nextCell++)
            {
                mCharacters.Add(lineEnd);
            }

            for (var i = line.Start; i < line.End; i++)
            {
                var cell = mCells[i];
                mCharacters.Add(new CharPosition(new Vector2(x, y), cell.Glyph.Advance, l));
                nextCell++;
                var g = cell.Glyph;
                if (cell.Sprite >= 0)
                {
                    AddSpriteQuad(s, cell, x, baseline);
                }
                else if (g.Width > 0 && g.Height > 0 && !IsSpace(cell.Codepoint) && cell.Codepoint is not ('\n' or '\r'))
                {
                    var left = x + g.OffsetX;
                    var bottom = baseline + g.OffsetY;
                    var uvMin = new Vector2(g.AtlasX * invW, g.AtlasY * invH);
                    var uvMax = new Vector2((g.AtlasX + g.Width) * invW, (g.AtlasY + g.Height) * invH);
                    Color32 c = cell.Color;
                    mGlyphCells.Add(i);
                    mVerts.Add(new UIVertex(new Vector3(left, bottom + g.Height, 0), c, new Vector2(uvMin.X, uvMax.Y)));
                    mVerts.Add(new UIVertex(new Vector3(left + g.Width, bottom + g.Height, 0), c, uvMax));
                    mVerts.Add(new UIVertex(new Vector3(left + g.Width, bottom, 0), c, new Vector2(uvMax.X, uvMin.Y)));
                    mVerts.Add(new UIVertex(new Vector3(left, bottom, 0), c, uvMin));
                }

                x += cell.Codepoint is '\n' or '\r' ? 0 : g.Advance;
            }

            lineEnd = new CharPosition(new Vector2(x, y), 0, l);
            y -= line.Height;
        }

        for (; nextCell < mCells.Count; nextCell++)
        {
            mCharacters.Add(lineEnd);
        }

        mCharacters.Add(lineEnd);
    }

    private void AddSpriteQuad(in TextGenerationSettings s, in Cell cell, float left, float baseline)
    {
        var metrics = s.Font.GetMetrics(cell.Size);
        var bottom = baseline + metrics.Descent;
        var top = bottom + metrics.LineHeight;
        var right = left + cell.Glyph.Advance;
        var uv = s.SpriteAsset!.Sprites[cell.Sprite].UV;

        // Sprites keep their own colours; the text's alpha still fades them.
        var c = new Color32(255, 255, 255, ((Color32)cell.Color).A);
        mSpriteVerts.Add(new UIVertex(new Vector3(left, top, 0), c, new Vector2(uv.X, uv.W)));
        mSpriteVerts.Add(new UIVertex(new Vector3(right, top, 0), c, new Vector2(uv.Z, uv.W)));
        mSpriteVerts.Add(new UIVertex(new Vector3(right, bottom, 0), c, new Vector2(uv.Z, uv.Y)));
        mSpriteVerts.Add(new UIVertex(new Vector3(left, bottom, 0), c, new Vector2(uv.X, uv.Y)));
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000;

    private static bool IsCjk(int c) => c is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF);

    /// <summary>A character of the displayed text; <see cref="Sprite"/> is its sprite's index, or -1 for a glyph.</summary>
    private readonly record struct Cell(int Codepoint, int Size, Color Color, FontGlyph Glyph, int Sprite);
}

/// <summary>One laid-out line: its cells [Start, End), width, height with line spacing, ascent, and top in local space.</summary>
public readonly record struct LineInfo(int Start, int End, float Width, float Height, float Ascent, float Top);

/// <summary>A caret position: the top-left of the character's cell, its advance and its line.</summary>
public readonly record struct CharPosition(Vector2 TopLeft, float Advance, int Line);
