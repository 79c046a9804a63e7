/*
 * Drives the alert dialog with simulated pointer input on a recording graphics device of 1280 by
 * 720, so no window is needed. An alert raised through NativeManager must appear as a modal, and
 * clicking its button must send the dismissal back through the activity. A game button beneath
 * counts the clicks that leak through.
 */
using System.Numerics;
using Kx.Channel;
using Kx.Desktop.Platform;
using Kx.Engine;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.Desktop.Tests.Platform;

public sealed class DesktopAlertDialogTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the graphics context is in place before the engine is
    /// created; Dispose releases them in reverse.
    /// </summary>
    private readonly IDisposable mGraphics = Graphics.UseOnThisThread(new GraphicsContext(new RecordingGraphicsDevice { ScreenWidth = 1280, ScreenHeight = 720 }));
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());
    private readonly DesktopActivity mActivity = new("tester");

    public DesktopAlertDialogTests()
    {
        AndroidPlayer.currentActivity = mActivity;
        NativeManager.Instance.InitChannel(ChannelType.KxRiZiGw);
    }

    public void Dispose()
    {
        mEngine.Dispose();
        mGraphics.Dispose();
    }

    /// <summary>
    /// Each call is one input state followed by one frame. A click therefore takes two calls at the
    /// same point, first down, then up.
    /// </summary>
    private void Pointer(Vector2 at, bool down)
    {
        mEngine.Input.SetPointerPosition(at);
        mEngine.Input.SetButton(0, down);
        mEngine.Tick(0.2f);
    }

    [Fact]
    public void The_alert_shows_as_a_modal_whose_button_dismisses_it_while_nothing_beneath_gets_a_click()
    {
        var dialog = DesktopAlertDialog.Install(mActivity);
        var canvas = new SceneObject("Game UI", typeof(RectTransform), typeof(Canvas));
        var under = new SceneObject("under", typeof(RectTransform), typeof(Image), typeof(Button));
        under.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)under.Transform).SizeDelta = new Vector2(1280, 720);
        // The button beneath is as large as the screen and its count must stay 0 to the end, even
        // for the click that closes the dialog.
        var clicks = 0;
        under.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        mEngine.Tick();
        Assert.Null(dialog.Modal);

        NativeManager.Instance.AlertMessage("更新提示", "网络连接失败", "确定");
        mEngine.Tick();
        mEngine.Tick();
        var modal = Assert.IsType<SceneObject>(dialog.Modal);
        // Looks children up by path, so renaming a child of the modal breaks this test.
        string TextOf(string path) => modal.Transform.Find(path)!.SceneObject.GetComponent<Text>()!.Content;
        Assert.Equal(("更新提示", "网络连接失败", "确定"), (TextOf("Panel/Title"), TextOf("Panel/Message"), TextOf("Panel/Button/Label")));

        // A click on the dim layer beside the panel reaches nothing.
        Pointer(new Vector2(100, 100), true);
        Pointer(new Vector2(100, 100), false);
        Assert.Equal(0, clicks);
        Assert.NotNull(mActivity.CurrentAlert);

        // The button's position is used directly as pointer coordinates, which keeps the test
        // independent of the panel's layout.
        var button = dialog.Button!.Transform.Position;
        Pointer(new Vector2(button.X, button.Y), true);
        Pointer(new Vector2(button.X, button.Y), false);
        Assert.Null(mActivity.CurrentAlert);
        // The alert is already gone from the activity, but the gate and the modal are checked a
        // frame later, once the dismissal has been delivered.
        mEngine.Tick();
        Assert.False(NativeManager.Instance.alertOn);
        Assert.Null(dialog.Modal);
        Assert.Equal(0, clicks);
    }
}
