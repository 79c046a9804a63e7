using System.Numerics;

namespace Kx.Engine.Content;

/// <summary>One sprite cut from a texture, as listed in the bundle index.</summary>
public sealed record SpriteInfo(string Name, Vector4 Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit = 100f);
