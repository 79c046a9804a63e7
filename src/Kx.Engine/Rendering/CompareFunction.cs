/*
 * Lists comparison tests, each with a fixed explicit number.
 */
namespace Kx.Engine.Rendering;

public enum CompareFunction
{
    Always = 0,
    Less = 1,
    LessEqual = 2,
    Equal = 3,
    GreaterEqual = 4,
    Greater = 5,
    NotEqual = 6,
    Never = 7,
}
