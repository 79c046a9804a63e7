/*
 * Selects the bloom blend; KxPostProcessing casts the value to a shader pass index.
 */
namespace Kx.Art.PostProcessing;

public enum BloomScreenBlendMode
{
    Screen = 0,
    Add = 1,
}
