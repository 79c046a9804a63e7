/*
 * Encodes RGBA pixels as a PNG: the signature, an IHDR chunk, one IDAT chunk holding the
 * zlib-compressed rows, then IEND. The path overload creates or overwrites the file and hands its
 * stream to the other overload, which leaves the stream open for its caller. Each chunk ends in a
 * CRC computed from a table built once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kx.Engine.Rendering;

/// <summary>Writes 8-bit RGBA images as PNG files (screenshots, test output).</summary>
public static class PngWriter
{
    private static readonly uint[] sCrcTable = BuildCrcTable();

    /// <param name="rgba">Rows top row first, 4 bytes per pixel.</param>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Fastest)
    {
        using var file = File.Create(path);
        Write(file, width, height, rgba, level);
    }

    /// <param name="level">Fastest suits screenshots; files that ship in content take SmallestSize.</param>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Fastest)
    {
        // A longer buffer is accepted and its tail ignored; a 2x2 image reads exactly 16 bytes.
        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        }

        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 mean RGBA with one byte per channel; the last three bytes
        // stay 0 for standard compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(output, "IHDR", header);

        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this scope must end
        // before the bytes are taken; leaveOpen keeps the memory stream usable after that.
        using (var zlib = new ZLibStream(compressed, level, leaveOpen: true))
        {
            var stride = width * 4;
            for (var row = 0; row < height; row++)
            {
                // PNG puts a filter type byte before each row; 0 means the row is stored
                // unfiltered.
                zlib.WriteByte(0);
                zlib.Write(rgba.Slice(row * stride, stride));
            }
        }

        Chunk(output, "IDAT", compressed.ToArray());
        Chunk(output, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data but not the length.
    /// </summary>
    private static void Chunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        output.Write(four);
        Span<byte> typeBytes = [(byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3]];
        output.Write(typeBytes);
        output.Write(data);
        var crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        output.Write(four);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = sCrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
