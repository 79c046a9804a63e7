using Kx.Engine.Rendering;
using Kx.Lua;

namespace Kx;

/// <summary>
/// Packs three block-compressed part textures into one square atlas by copying their 4 by 4
/// blocks, never decoding pixels: the first two side by side above the third. Plain RGBA32
/// parts (a character shown before its parts are compressed) pack the same way, pixel rows
/// for block rows. Each atlas size and format has one buffer, made once and reused without
/// clearing, so areas no part covers keep what an earlier atlas left there.
/// </summary>
[LuaCallable]
public static class Texture2DCombine
{
    public const int BLOCK_BYTES = 16;

    // Per thread only so that tests on other threads never share a buffer; the game uses one thread.
    [ThreadStatic]
    private static byte[]?[]? sBuffers;

    public static Texture2D Combine512(Texture2D texture1, Texture2D texture2, Texture2D texture3) =>
        Combine(512, texture1, texture2, texture3);

    public static Texture2D Combine1024(Texture2D texture1, Texture2D texture2, Texture2D texture3) =>
        Combine(1024, texture1, texture2, texture3);

    public static Texture2D Combine2048(Texture2D texture1, Texture2D texture2, Texture2D texture3) =>
        Combine(2048, texture1, texture2, texture3);

    private static Texture2D Combine(int size, Texture2D texture1, Texture2D texture2, Texture2D texture3)
    {
        ArgumentNullException.ThrowIfNull(texture1);
        ArgumentNullException.ThrowIfNull(texture2);
        ArgumentNullException.ThrowIfNull(texture3);
        var buffer = Pack(size, texture1, texture2, texture3);
        var atlas = new Texture2D(size, size, texture1.Format, mipChain: false) { Name = $"atlas {size}" };
        atlas.LoadRawTextureData(buffer);
        atlas.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        return atlas;
    }

    /// <summary>Copies the three textures' blocks into the atlas buffer of that size and returns the buffer.</summary>
    internal static byte[] Pack(int size, Texture2D texture1, Texture2D texture2, Texture2D texture3)
    {
        var plain = texture1.Format == TextureFormat.RGBA32;
        var buffer = BufferOf(size, plain);
        var rowBytes = size / 4 * BLOCK_BYTES;
        var upperRow = texture3.Height / 4;
        CopyBlocks(texture1, buffer, rowBytes, 0, upperRow, size, plain);
        CopyBlocks(texture2, buffer, rowBytes, texture1.Width / 4, upperRow, size, plain);
        CopyBlocks(texture3, buffer, rowBytes, 0, 0, size, plain);
        return buffer;
    }

    private static byte[] BufferOf(int size, bool plain)
    {
        var slot = (size switch { 512 => 0, 1024 => 1, _ => 2 }) + (plain ? 3 : 0);
        sBuffers ??= new byte[6][];
        return sBuffers[slot] ??= new byte[size * size * (plain ? 4 : 1)];
    }

    /// <summary>
    /// Copies a part's rows of blocks into place. Across, 4 pixels are <see cref="BLOCK_BYTES"/>
    /// bytes both as a block and as plain pixels, so a plain part copies its pixel rows, four to
    /// a block row, with the same strides.
    /// </summary>
    private static void CopyBlocks(Texture2D source, byte[] destination, int destinationRowBytes, int blockColumn, int blockRow, int atlasSize, bool plain)
    {
        if (plain ? source.Format != TextureFormat.RGBA32 : !Texture2D.IsBlockCompressed(source.Format) || Texture2D.BlockBytes(source.Format) != BLOCK_BYTES)
        {
            throw new ArgumentException(
                $"texture '{source.Name}' is {source.Format}; atlases take 4 by 4 blocks of {BLOCK_BYTES} bytes, or RGBA32 parts all alike");
        }

        var columns = source.Width / 4;
        var rows = source.Height / 4;
        if ((blockColumn + columns) * 4 > atlasSize || (blockRow + rows) * 4 > atlasSize)
        {
            throw new ArgumentException(
                $"texture '{source.Name}' ({source.Width}x{source.Height}) at block ({blockColumn}, {blockRow}) does not fit a {atlasSize} atlas");
        }

        var linesPerRow = plain ? 4 : 1;
        var data = source.GetRawTextureData();
        var sourceRowBytes = columns * BLOCK_BYTES;
        var at = (blockRow * linesPerRow * destinationRowBytes) + (blockColumn * BLOCK_BYTES);
        for (var line = 0; line < rows * linesPerRow; line++)
        {
            Buffer.BlockCopy(data, line * sourceRowBytes, destination, at, sourceRowBytes);
            at += destinationRowBytes;
        }
    }
}
