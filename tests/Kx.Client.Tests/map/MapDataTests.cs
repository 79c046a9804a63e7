/*
 * Checks how cell values, map bounds, reloads and movable rectangles decide what MapData reports
 * as blocked or arrivable. The tests build small maps from rows of text, pass rectangles as bytes
 * packed by Record and count the outcome with Blocked. Bad input is logged rather than thrown, so
 * CaptureErrors collects the error messages raised while an action runs. MapManagerTests uses
 * Record and CaptureErrors too, so a change to either reaches both classes.
 */
using Kx.Engine.Diagnostics;
using Kx.Map;

namespace Kx.Client.Tests.Map;

public class MapDataTests
{
    [Fact]
    public void Cell_value_one_blocks_and_every_other_value_is_walkable()
    {
        var map = TestMaps.Map("0#0", "20#");
        Assert.Equal((3, 2), (map.width, map.height));
        Assert.True(map.IsBlock(1, 0));
        Assert.True(map.IsBlock(2, 1));
        Assert.True(map.IsArrivable(0, 1));
        // blockMap is indexed row first, so [1, 0] is the 2 at the start of the second row, while
        // IsBlock takes the column first.
        Assert.Equal(2, map.blockMap![1, 0]);
        Assert.Equal(0, map.mapCode);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 2)]
    [InlineData(0, -1)]
    public void Cells_outside_the_map_are_not_arrivable(int m, int n)
    {
        // The map is 3 wide and 2 high, so m = 3 and n = 2 are the first values past its edges.
        var map = TestMaps.Map("...", "...");
        Assert.False(map.IsArrivable(m, n));
        Assert.False(map.IsValid(m, n));
        Assert.True(map.IsBlock(m, n));
    }

    /// <summary>
    /// Numbers are 16-bit, low byte first: version, width, height. The first file declares version
    /// 1 and 3 x 2 cells but is one byte short, the second ends before its height, and the third
    /// has version 2.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 0, 3, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "too short: 15 bytes, a 3 x 2 map needs 16")]
    [InlineData(new byte[] { 1, 0, 3, 0 }, "too short: 4 bytes")]
    [InlineData(new byte[] { 2, 0, 1, 0, 1, 0, 0, 0, 0, 0, 0 }, "MapData:Init unsupport version 2")]
    public void Bad_files_are_refused_with_an_error_and_the_previous_grid_stays(byte[] file, string error)
    {
        var map = TestMaps.Map("#.");
        var lines = CaptureErrors(() => Assert.False(map.Init(5, file)));

        Assert.Contains(lines, l => l.Contains(error, StringComparison.Ordinal));
        Assert.Equal(2, map.width);
        Assert.True(map.IsBlock(0, 0));
        Assert.True(map.IsArrivable(1, 0));
    }

    [Fact]
    public void Clear_blocks_every_cell_until_the_next_load()
    {
        var map = TestMaps.Map("...");
        map.mapCode = 4;
        map.mapStage = 99;
        map.Clear();

        Assert.Equal((0, 0), (map.mapCode, map.mapStage));
        Assert.Null(map.blockMap);
        // The width outlives the grid, so the cell checked next is inside the bounds and blocked
        // only because no grid is loaded.
        Assert.Equal(3, map.width);
        Assert.True(map.IsBlock(1, 0));
        Assert.False(map.IsArrivable(1, 0));
    }

    [Fact]
    public void Movable_rectangles_block_until_replaced_or_cleared()
    {
        var map = TestMaps.Map("....", "....", "....", "....");
        // Both corners are included: 1 to 2 in each direction covers 2 x 2 = 4 cells.
        map.SetMutableBlock(Record((1, 1, 2, 2)));
        Assert.Equal(4, Blocked(map));
        Assert.True(map.IsBlock(2, 2));

        // An empty record replaces the earlier rectangles but keeps the movable grid, whereas
        // ClearMutableBlock sets it to null.
        map.SetMutableBlock(Record());
        Assert.Equal(0, Blocked(map));
        Assert.NotNull(map.mutableBlockMap);

        map.SetMutableBlock(Record((0, 0, 0, 0), (3, 1, 2, 1)));
        Assert.Equal(1, Blocked(map)); // the second is inside out and marks nothing

        map.ClearMutableBlock();
        Assert.Null(map.mutableBlockMap);
        Assert.Equal(0, Blocked(map));

        map.InsertMutableBlockMap(0, 3, 1, 3);
        Assert.Equal(2, Blocked(map));
        // Loading a map also drops the movable blocks of the one before.
        Assert.True(map.Init(0, TestMaps.File("....")));
        Assert.Null(map.mutableBlockMap);
    }

    [Fact]
    public void Rectangles_reaching_outside_the_map_are_clipped_to_it()
    {
        var map = TestMaps.Map("...", "...");
        // Clipping leaves only cell (2,1) of the first rectangle and nothing of the second.
        map.SetMutableBlock(Record((2, 1, 9, 65535), (5, 5, 7, 7)));
        Assert.Equal(1, Blocked(map));
        Assert.True(map.IsBlock(2, 1));

        // Negative corners are passed directly because a record holds unsigned values. The call
        // adds to the blocks already set, giving 2.
        map.InsertMutableBlockMap(-5, -5, 0, 0);
        Assert.True(map.IsBlock(0, 0));
        Assert.Equal(2, Blocked(map));
    }

    [Fact]
    public void A_record_shorter_than_its_count_is_refused_and_the_blocks_stay()
    {
        var map = TestMaps.Map("...", "...");
        map.SetMutableBlock(Record((0, 0, 0, 0)));
        // Two rectangles take 2 + 2 x 8 = 18 bytes. The 12 kept still hold the first one whole,
        // yet it must not be applied either.
        var truncated = Record((1, 1, 1, 1), (2, 0, 2, 0))[..12];

        var lines = CaptureErrors(() => map.SetMutableBlock(truncated));

        Assert.Contains(lines, l => l.Contains("MapData:SetMutableBlock record too short: 12 bytes, 2 rectangles need 18", StringComparison.Ordinal));
        Assert.True(map.IsBlock(0, 0));
        Assert.Equal(1, Blocked(map));
    }

    /// <summary>
    /// Packs a 16-bit count followed by four 16-bit values per rectangle, so rectangle k starts at
    /// byte 2 + 8k. Values must lie between 0 and 65535.
    /// </summary>
    internal static byte[] Record(params (int SM, int SN, int EM, int EN)[] rects)
    {
        var bytes = new byte[2 + (8 * rects.Length)];
        BitConverter.TryWriteBytes(bytes.AsSpan(0), (ushort)rects.Length);
        for (var k = 0; k < rects.Length; k++)
        {
            var (sm, sn, em, en) = rects[k];
            BitConverter.TryWriteBytes(bytes.AsSpan(2 + (8 * k)), (ushort)sm);
            BitConverter.TryWriteBytes(bytes.AsSpan(4 + (8 * k)), (ushort)sn);
            BitConverter.TryWriteBytes(bytes.AsSpan(6 + (8 * k)), (ushort)em);
            BitConverter.TryWriteBytes(bytes.AsSpan(8 + (8 * k)), (ushort)en);
        }

        return bytes;
    }

    internal static List<string> CaptureErrors(Action action)
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string message, string _)
        {
            if (level == LogLevel.Error)
            {
                // Guards the list in case messages are logged from several threads.
                lock (lines)
                {
                    lines.Add(message);
                }
            }
        }

        Log.MessageLogged += Listen;
        try
        {
            action();
        }
        finally
        {
            // The event is static, so the listener must be removed even when an assert inside the
            // action throws.
            Log.MessageLogged -= Listen;
        }

        return lines;
    }

    private static int Blocked(MapData map)
    {
        var count = 0;
        // Stays within the bounds, because IsBlock is also true outside them and would inflate the
        // count.
        for (var n = 0; n < map.height; n++)
        {
            for (var m = 0; m < map.width; m++)
            {
                count += map.IsBlock(m, n) ? 1 : 0;
            }
        }

        return count;
    }
}
