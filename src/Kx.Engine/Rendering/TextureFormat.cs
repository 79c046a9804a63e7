namespace Kx.Engine.Rendering;

/// <summary>Pixel formats of textures that hold CPU-side data.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    RGBAHalf = 17,

    /// <summary>4 by 4 blocks of 8 bytes.</summary>
    DXT1 = 10,

    /// <summary>4 by 4 blocks of 16 bytes.</summary>
    DXT5 = 12,
}
