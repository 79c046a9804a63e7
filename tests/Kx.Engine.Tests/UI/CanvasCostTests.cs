/*
 * Guards the per-frame cost of a canvas: unchanged texts must cause no rebuild and no managed
 * allocation, and one edit must rebuild one text.
 */
using System.Numerics;
using Kx.Engine.UI;

namespace Kx.Engine.Tests.UI;

public class CanvasCostTests : UIFixture
{
    [Fact]
    public void A_canvas_of_500_unchanged_texts_rebuilds_nothing_and_allocates_nothing_and_one_change_rebuilds_one()
    {
        var font = Font.LoadSystemDefault()!;
        var texts = new Text[500];
        for (var i = 0; i < texts.Length; i++)
        {
            // Lays out 25 columns by 20 rows: i = 26 is column 1, row 1, at (70, 50).
            texts[i] = Add<Text>($"t{i}", new Vector2(20 + (i % 25 * 50), 20 + (i / 25 * 30)), new Vector2(48, 28));
            texts[i].Font = font;
            texts[i].Content = $"{i:D3}更";
        }

        UI.RunCanvases();
        Assert.Equal(500, UI.RebuildsLastFrame);
        // An extra pass before measuring keeps one-time allocations out of the count.
        UI.RunCanvases();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 10; frame++)
        {
            UI.RunCanvases();
        }

        // Taken before the assertions, whose own allocations would otherwise be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, UI.RebuildsLastFrame);
        Assert.Equal(0, allocated);

        texts[123].Content = "999更";
        UI.RunCanvases();
        Assert.Equal(1, UI.RebuildsLastFrame);
    }
}
