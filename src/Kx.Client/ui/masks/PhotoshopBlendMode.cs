namespace Kx.UI;

/// <summary>How a masked image blends with what lies under it.</summary>
public enum PhotoshopBlendMode
{
    Normal = 0,
    Premultiply = 1,
    Multiply = 2,
    Lighten = 3,
    Darken = 4,
    Subtract = 5,
    ReverseSubtract = 6,
}
