namespace Kx.Engine.UI;

/// <summary>
/// One rasterised glyph: advance and bitmap box in pixels (x right, y up from the baseline) and
/// its place in the atlas in pixels from the bottom-left. <see cref="Found"/> is false for a
/// character the font lacks (it draws the font's missing-glyph box).
/// </summary>
public readonly record struct FontGlyph(bool Found, float Advance, int OffsetX, int OffsetY, int Width, int Height, int AtlasX, int AtlasY);

/// <summary>Line metrics at one size, in pixels: ascent above the baseline, descent (negative) below, and the line height.</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineHeight);
