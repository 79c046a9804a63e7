namespace Kx.Engine.Rendering;

public enum RenderTextureFormat
{
    /// <summary>The device's usual colour format (8-bit RGBA here).</summary>
    Default = 0,
    ARGB32 = 1,

    /// <summary>Half-float colour, for HDR images.</summary>
    ARGBHalf = 2,
    DefaultHDR = 3,
}
