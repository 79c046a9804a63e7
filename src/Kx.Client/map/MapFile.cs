using System.Buffers.Binary;

namespace Kx.Map;

/// <summary>Where map files live in the content and how they are written (the layout <see cref="MapData.Init"/> reads).</summary>
public static class MapFile
{
    /// <summary>The content path of a map's file: "Art/WorldMap/{code}/{code}.bytes".</summary>
    public static string ContentPath(int mapCode) => string.Format(null, "Art/WorldMap/{0}/{0}.bytes", mapCode);

    /// <summary>A version-1 map file: header, then one byte per cell, row by row.</summary>
    public static byte[] Write(int width, int height, ReadOnlySpan<byte> cells, ushort version = MapData.VERSION)
    {
        if (width is < 0 or > ushort.MaxValue || height is < 0 or > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a map is at most {ushort.MaxValue} cells each way, not {width} x {height}");
        }

        if (cells.Length != width * height)
        {
            throw new ArgumentException($"{width} x {height} map needs {width * height} cells, got {cells.Length}", nameof(cells));
        }

        var bytes = new byte[MapData.HEADER_SIZE + cells.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, version);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), (ushort)height);
        cells.CopyTo(bytes.AsSpan(MapData.HEADER_SIZE));
        return bytes;
    }
}
