/*
 * Checks the update dialog by log lines and by the pixels of one screenshot. Two versions are
 * built from the same scratch project, the client starts from the package of the first, and a
 * local server offers the second. Nobody answers the dialog, so the client runs its 400 frames and
 * exits with the question still open. The saved picture is then checked by counting pixels of
 * expected colours in regions given in layout coordinates.
 */
using Kx.EndToEnd.Tests.Support;
using Kx.Engine.Content;
using Kx.Tools.Content;
using Kx.Tools.Serve;
using Kx.Tools.Tests.Content;

namespace Kx.EndToEnd.Tests;

/// <summary>
/// The starter scripts' update dialog on screen: the client in a window (under Xvfb) meets a
/// version whose only change is in the game stage, so the first question is the dialog's.
/// </summary>
[Trait("Category", "Gpu")]
public sealed class UpdateDialogScreenTests : IDisposable
{
    private readonly ScratchProject mProject = new();

    public void Dispose() => mProject.Dispose();

    [Fact]
    public async Task The_dialog_shows_its_title_bar_title_question_hint_and_button_and_waits_for_the_player()
    {
        var v1 = Path.Combine(mProject.Root, "v1");
        var v2 = Path.Combine(mProject.Root, "v2");
        ContentBuilder.Build(mProject.Project, v1, new BuildOptions(Channel: "NativeHLV"));
        ContentPublisher.Publish(v1, "1");
        // Written after version 1 is built, so this one module is the whole difference between the
        // versions.
        mProject.Write("ScriptLua/GameContentVersion.lua", "return \"2\"\n");
        ContentBuilder.Build(mProject.Project, v2, new BuildOptions(Channel: "NativeHLV"));
        ContentPublisher.Publish(v2, "2");
        await using var server = await DevServer.StartAsync(Path.Combine(v2, "server"), [0]);
        var shot = Path.Combine(mProject.Root, "dialog.png");
        var data = Path.Combine(mProject.Root, "data");
        using var client = ClientProcess.StartInWindow(Path.Combine(v1, "package"), data, server.Addresses[0], "--frames", "400", "--screenshot", shot);

        await client.WaitFor("update dialog: 更新提示 / 本次更新需要消耗");
        // The screenshot is read after the process has ended, when the file is complete.
        Assert.Equal(0, await client.WaitForExit(TimeSpan.FromSeconds(120)));
        // No answer may be logged: the dialog has to wait instead of choosing for the player.
        Assert.Equal(0, client.Count("update dialog answered"));

        var image = TextureData.Decode("dialog", File.ReadAllBytes(shot))!;
        // Counts matching pixels in a rectangle whose right and bottom edges are exclusive. In a
        // 1280 x 720 window the scale is 1, so the title bar region of 60 by 55 holds 3300 pixels,
        // of which more than 2000 must be blue. The minimum counts are plain pixels and do not
        // scale with the window.
        int Count(float left, float top, float right, float bottom, Func<byte, byte, byte, bool> match)
        {
            // Regions in the 1280 x 720 layout, scaled to the window.
            var (sx, sy) = (image.Width / 1280f, image.Height / 720f);
            var found = 0;
            for (var y = (int)(top * sy); y < (int)(bottom * sy); y++)
            {
                for (var x = (int)(left * sx); x < (int)(right * sx); x++)
                {
                    // Pixels are four bytes each, row after row; the fourth byte is not looked at.
                    var i = ((y * image.Width) + x) * 4;
                    found += match(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]) ? 1 : 0;
                }
            }

            return found;
        }

        static bool White(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;
        Assert.True(Count(360, 205, 420, 260, (r, g, b) => r < 80 && g is > 100 and < 140 && b > 180) > 2000, "blue title bar");
        Assert.True(Count(560, 210, 720, 256, White) > 150, "title glyphs");
        Assert.True(Count(480, 310, 800, 360, White) > 300, "question glyphs");
        Assert.True(Count(540, 398, 740, 420, (r, g, b) => r > 120 && b > 150) > 40, "hint glyphs");
        Assert.True(Count(600, 445, 680, 490, White) > 100, "button label glyphs");
        Assert.True(Count(535, 440, 560, 490, (r, g, b) => g > 150 && r < 100) > 500, "green button");
        // The strip left of the dialog must hold no white pixel at all, so text or a panel
        // spilling over there fails the test.
        Assert.Equal(0, Count(0, 0, 300, 720, White));
    }
}
