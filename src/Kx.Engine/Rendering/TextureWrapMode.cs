/*
 * Selects whether a texture repeats or clamps beyond its edges.
 */
namespace Kx.Engine.Rendering;

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}
