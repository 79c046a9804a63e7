/*
 * Selects how many blits KxPostProcessing spends on downsampling, blurring and blending bloom.
 */
namespace Kx.Art.PostProcessing;

public enum BloomQuality
{
    Cheap = 0,
    High = 1,
}
