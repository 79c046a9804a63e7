/*
 * Tells which payload of a ShaderValue is meaningful; None is the kind of a default one.
 */
namespace Kx.Engine.Rendering;

public enum ShaderValueKind
{
    None = 0,
    Float = 1,
    Vector = 2,
    Color = 3,
    Texture = 4,
    Matrix = 5,
}
