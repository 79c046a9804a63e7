/*
 * Checks how RectTransform turns anchors, offsets and pivot into rectangles, and how CanvasScaler
 * sizes the root canvas on the 1280x720 screen. Rect is relative to the transform's own pivot,
 * while RectTransformUtility.ScreenRect gives screen pixels with y growing upwards. The first two
 * tests read the rectangles without a tick; the scaler test needs one for the scale to be applied.
 */
using System.Numerics;
using Kx.Engine.Maths;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.Engine.Tests.UI;

public class LayoutTests : UIFixture
{
    [Fact]
    public void Stretched_anchors_follow_the_parent_and_keep_their_offsets()
    {
        var panel = Add<RectTransform>("panel", new Vector2(640, 360), new Vector2(400, 200));
        var child = Add<RectTransform>("child", Vector2.Zero, Vector2.Zero, panel);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        // Offsets are measured from the parent's edges: 400 - 10 - 30 = 360 and 200 - 20 - 40 =
        // 140.
        Assert.Equal(new Vector2(360, 140), child.Rect.Size);

        panel.SizeDelta = new Vector2(500, 300);

        Assert.Equal(new Vector2(460, 240), child.Rect.Size);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        var screen = RectTransformUtility.ScreenRect(child);
        // The panel grows around its centre to 390..890 by 210..510, and the offsets then cut it
        // to 400..860 by 230..470.
        Assert.Equal(Rect.MinMaxRect(400, 230, 860, 470), screen);
    }

    [Fact]
    public void Pivot_and_anchored_position_place_the_rectangle()
    {
        var box = Add<RectTransform>("box", Vector2.Zero, new Vector2(100, 50));
        box.AnchorMin = box.AnchorMax = new Vector2(1, 0);
        box.Pivot = new Vector2(1, 0);
        box.AnchoredPosition = new Vector2(-10, 10);

        // Anchor and pivot are both bottom right, so that corner lands at (1280 - 10, 10) and the
        // box extends left and up.
        Assert.Equal(Rect.MinMaxRect(1170, 10, 1270, 60), RectTransformUtility.ScreenRect(box));
        Assert.Equal(new Rect(-100, 0, 100, 50), box.Rect);
    }

    [Theory]
    [InlineData(CanvasScaler.ScaleMode.ConstantPixelSize, 0f, ScreenMatchMode.MatchWidthOrHeight, 1f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 0f, ScreenMatchMode.MatchWidthOrHeight, 1280f / 1920f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 1f, ScreenMatchMode.MatchWidthOrHeight, 720f / 1200f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 0f, ScreenMatchMode.Expand, 720f / 1200f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, 0f, ScreenMatchMode.Shrink, 1280f / 1920f)]
    public void The_scaler_sizes_the_canvas_against_the_reference_resolution(CanvasScaler.ScaleMode mode, float match, ScreenMatchMode matchMode, float expected)
    {
        // Width ratio 1280 / 1920 = 0.667, height ratio 720 / 1200 = 0.6. Match 0 takes the width
        // and 1 the height; Expand takes the smaller ratio and Shrink the larger.
        var scaler = CanvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = mode;
        scaler.ReferenceResolution = new Vector2(1920, 1200);
        scaler.MatchWidthOrHeight = match;
        scaler.ScreenMatchMode = matchMode;

        Engine.Tick();

        Assert.Equal(expected, Canvas.ScaleFactor, 4);
        var rect = (RectTransform)CanvasObject.Transform;
        // The canvas's own size is the screen divided by the scale, such as 1280 / 0.6 = 2133.33,
        // so that it still fills the screen.
        Assert.Equal(1280f / expected, rect.Rect.Width, 2);
        Assert.Equal(Rect.MinMaxRect(0, 0, 1280, 720), Round(RectTransformUtility.ScreenRect(rect)));
    }

    private static Rect Round(Rect r) => Rect.MinMaxRect(MathF.Round(r.XMin), MathF.Round(r.YMin), MathF.Round(r.XMax), MathF.Round(r.YMax));
}
