using Kx.Engine.Maths;
using Kx.Engine.Scene;

namespace Kx.Engine.Rendering;

/// <summary>Text shown in the world on its object (damage numbers and the like): its text, size and colour.</summary>
public sealed class TextMesh : Component
{
    public string Text { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    public int FontSize { get; set; }

    public float CharacterSize { get; set; } = 1f;
}
