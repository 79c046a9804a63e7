using System.Buffers.Binary;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.Map;

/// <summary>
/// The walkability grid of the current map: the static cells of the map file plus an optional
/// grid of movable blocks that scripts set and clear. Cell value 1 is blocked, any other value is
/// walkable. Callers work in cell units: column m, row n.
/// </summary>
[LuaCallable]
public class MapData
{
    public const int VERSION = 1;
    public const int HEADER_SIZE = 10;

    // The route finders ask about cells far more often than anything changes them, so the combined
    // state of both grids is kept in one flat array (1 = blocked) that is rebuilt on every change.
    private byte[] mBlocked = [];
    private int mGridWidth;
    private int mGridHeight;

    [LuaCallable]
    public MapData()
    {
    }

    public int mapCode { get; set; }

    public int mapStage { get; set; }

    public int width { get; private set; }

    public int height { get; private set; }

    /// <summary>Static cells from the map file, [row, column]; none before the first load.</summary>
    public int[,]? blockMap { get; private set; }

    /// <summary>Movable blocks, [row, column], 1 = blocked; none when no movable blocks are set.</summary>
    public int[,]? mutableBlockMap { get; private set; }

    /// <summary>Width of the grid the finders see: 0 while no map is loaded.</summary>
    internal int gridWidth => mGridWidth;

    internal int gridHeight => mGridHeight;

    /// <summary>The blocked cells as bits per row and per column, current with every change.</summary>
    internal BlockedLines lines { get; } = new();

    /// <summary>Changes whenever any cell may have changed, so caches built on the grid can tell.</summary>
    internal int version { get; private set; }

    public bool Init(int mapCode, byte[] bytes)
    {
        if (bytes == null || bytes.Length < HEADER_SIZE)
        {
            Log.Error($"MapData:Init map file too short: {bytes?.Length ?? 0} bytes, the header alone needs {HEADER_SIZE}");
            return false;
        }

        var fileVersion = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        if (fileVersion != VERSION)
        {
            Log.Error("MapData:Init unsupport version " + fileVersion);
            return false;
        }

        int w = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(2));
        int h = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        var needed = HEADER_SIZE + ((long)w * h);
        if (bytes.Length < needed)
        {
            Log.Error($"MapData:Init map file too short: {bytes.Length} bytes, a {w} x {h} map needs {needed}");
            return false;
        }

        var grid = new int[h, w];
        var cells = bytes.AsSpan(HEADER_SIZE, w * h);
        for (var n = 0; n < h; n++)
        {
            for (var m = 0; m < w; m++)
            {
                grid[n, m] = cells[(n * w) + m];
            }
        }

        width = w;
        height = h;
        blockMap = grid;
        mutableBlockMap = null;
        Rebuild();
        return true;
    }

    public void Clear()
    {
        mapCode = 0;
        mapStage = 0;
        blockMap = null;
        Rebuild();
    }

    public bool IsValid(int m, int n) => m >= 0 && n >= 0 && m < width && n < height;

    /// <summary>Whether the cell is blocked; without a loaded map, and outside it, every cell is.</summary>
    public bool IsBlock(int m, int n) =>
        (uint)m >= (uint)mGridWidth || (uint)n >= (uint)mGridHeight || mBlocked[(n * mGridWidth) + m] != 0;

    public bool IsArrivable(int m, int n) =>
        (uint)m < (uint)mGridWidth && (uint)n < (uint)mGridHeight && mBlocked[(n * mGridWidth) + m] == 0;

    /// <summary>
    /// Replaces all movable blocks with the rectangles of a record: a 16-bit count, then per
    /// rectangle first column, first row, last column, last row (inclusive), all 16-bit
    /// little-endian. A rectangle reaching outside the map is clipped to it, so its part inside
    /// still blocks; a record shorter than its count says is refused whole and the movable blocks
    /// stay as they were.
    /// </summary>
    public void SetMutableBlock(byte[] bytes)
    {
        if (bytes == null || bytes.Length < 2)
        {
            Log.Error($"MapData:SetMutableBlock record too short: {bytes?.Length ?? 0} bytes");
            return;
        }

        int count = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        var needed = 2 + (8 * count);
        if (bytes.Length < needed)
        {
            Log.Error($"MapData:SetMutableBlock record too short: {bytes.Length} bytes, {count} rectangles need {needed}");
            return;
        }

        mutableBlockMap = new int[height, width];
        for (var k = 0; k < count; k++)
        {
            var rect = bytes.AsSpan(2 + (8 * k));
            Mark(BinaryPrimitives.ReadUInt16LittleEndian(rect),
                BinaryPrimitives.ReadUInt16LittleEndian(rect[2..]),
                BinaryPrimitives.ReadUInt16LittleEndian(rect[4..]),
                BinaryPrimitives.ReadUInt16LittleEndian(rect[6..]));
        }

        Rebuild();
    }

    public void ClearMutableBlock()
    {
        mutableBlockMap = null;
        Rebuild();
    }

    public void InitMutableBlockMap()
    {
        mutableBlockMap = new int[height, width];
        Rebuild();
    }

    /// <summary>Marks a rectangle (inclusive corners) blocked; the part outside the map is ignored.</summary>
    public void InsertMutableBlockMap(int sM, int sN, int eM, int eN)
    {
        mutableBlockMap ??= new int[height, width];
        Mark(sM, sN, eM, eN);
        Rebuild();
    }

    private void Mark(int sM, int sN, int eM, int eN)
    {
        var grid = mutableBlockMap!;
        var lastM = Math.Min(eM, grid.GetLength(1) - 1);
        var lastN = Math.Min(eN, grid.GetLength(0) - 1);
        for (var n = Math.Max(sN, 0); n <= lastN; n++)
        {
            for (var m = Math.Max(sM, 0); m <= lastM; m++)
            {
                grid[n, m] = 1;
            }
        }
    }

    private void Rebuild()
    {
        version++;
        var grid = blockMap;
        if (grid == null)
        {
            mGridWidth = 0;
            mGridHeight = 0;
            lines.Build([], 0, 0);
            return;
        }

        int h = grid.GetLength(0), w = grid.GetLength(1);
        if (mBlocked.Length != w * h)
        {
            mBlocked = new byte[w * h];
        }

        var movable = mutableBlockMap;
        var sameSize = movable != null && movable.GetLength(0) == h && movable.GetLength(1) == w;
        for (var n = 0; n < h; n++)
        {
            for (var m = 0; m < w; m++)
            {
                mBlocked[(n * w) + m] = (byte)(grid[n, m] == 1 || (sameSize && movable![n, m] == 1) ? 1 : 0);
            }
        }

        mGridWidth = w;
        mGridHeight = h;
        lines.Build(mBlocked, w, h);
    }
}
