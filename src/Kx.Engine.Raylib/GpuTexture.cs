using Raylib_cs;

namespace Kx.Engine.Raylib;

/// <summary>GL objects of one texture: the colour texture and, for render targets, the framebuffer and depth buffer.</summary>
internal sealed class GpuTexture
{
    public uint TextureId;
    public uint FramebufferId;
    public uint DepthId;
    public PixelFormat Format;
    public int Version = -1;
    public int Width;
    public int Height;
}
