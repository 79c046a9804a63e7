/*
 * Tests the mesh effect that adds nine-slice cells to a horizontally filled image, here inside a
 * running UI. Bar makes a 100 × 40 image with 10-unit borders and adds the effect; a tick then
 * builds the mesh, with the image's own vertices first and the effect's cells after them. Columns
 * skips the image's part and reads back the x range of each cell. Changes to fill, size or image
 * type show only after another tick.
 */
using System.Numerics;
using Kx.AssetBundles;
using Kx.Engine.Diagnostics;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class ProgressMeshEffectTests : UiFixture
{
    private (Image Image, KxProgressMeshEffect Effect) Bar(float fill)
    {
        var image = Add<Image>("bar", new Vector2(300, 200), new Vector2(100, 40));
        image.Sprite = SolidSprite(40, new Vector4(10, 10, 10, 10), pixelsPerUnit: 100f);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = fill;
        return (image, image.SceneObject.AddComponent<KxProgressMeshEffect>());
    }

    /// <summary>The appended cells as (x min, x max) in the bar's local space, left to right.</summary>
    private static List<(float, float)> Columns(Image image, int ownVertices)
    {
        var cells = new List<(float, float)>();
        var v = image.Mesh.Vertices;
        // Each cell has four vertices, and the first and third are opposite corners, which is
        // enough for its x range.
        for (var i = ownVertices; i + 3 < v.Length; i += 4)
        {
            cells.Add((MathF.Round(v[i].Position.X, 3), MathF.Round(v[i + 2].Position.X, 3)));
        }

        return cells;
    }

    [Fact]
    public void The_bar_appends_nine_slice_cells_cut_at_its_fill_amount_and_is_driven_as_a_progress_bar()
    {
        var (image, effect) = Bar(0.5f);
        Engine.Tick();

        // The image's own half fill (one quad), then the left column whole and the middle cut at x = 0.
        Assert.Equal(4 + 24, image.Mesh.VertexCount);
        Assert.Equal([(-50, -40), (-50, -40), (-50, -40), (-40, 0), (-40, 0), (-40, 0)], Columns(image, 4));

        IProgressBar bar = effect;
        bar.fillAmount = 1f;
        Engine.Tick();
        // The effect keeps no fill of its own apart from the image: setting it through
        // IProgressBar has to change the image's FillAmount.
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(4 + 36, image.Mesh.VertexCount);

        bar.fillAmount = 0f;
        Engine.Tick();

        // Nothing at all: the image's own fill is empty too.
        Assert.Equal(0, image.Mesh.VertexCount);
    }

    [Fact]
    public void Resizing_the_bar_recomputes_its_slices()
    {
        var (image, _) = Bar(1f);
        Engine.Tick();
        image.RectTransform.SizeDelta = new Vector2(200, 40);
        Engine.Tick();

        // A 200 wide bar around its centre ends at 100; slices kept from the old size would end at
        // 50.
        Assert.Equal(100f, Columns(image, 4).Max(c => c.Item2));
    }

    /// <summary>
    /// Each setup breaks one condition: the image type, the fill direction or the sprite's border,
    /// and each has its own error. A missing sprite is skipped without a log line.
    /// </summary>
    [Theory]
    [InlineData("simple", "进度网格效果不支持非Filled模式")]
    [InlineData("radial", "进度网格效果 FillMethod仅支持水平方式或者垂直方式")]
    [InlineData("borderless", "进度网格效果 使用的精灵图片未设置Border边框")]
    [InlineData("no sprite", null)]
    public void A_bar_it_cannot_slice_logs_why_and_keeps_only_the_images_own_fill(string setup, string? error)
    {
        var (image, _) = Bar(0.5f);
        switch (setup)
        {
            case "simple":
                image.Type = ImageType.Simple;
                break;
            case "radial":
                image.FillMethod = FillMethod.Radial90;
                break;
            case "borderless":
                image.Sprite = SolidSprite(40, Vector4.Zero);
                break;
            default:
                image.Sprite = null;
                break;
        }

        // The setup is changed before the first tick, so the mesh is never built from the valid
        // bar and the log holds only this case's messages.
        using var log = new LogCapture();
        Engine.Tick();

        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(error is null ? [] : [error], errors);
        var own = image.Mesh.VertexCount;
        // The mesh is built again without the effect; an equal count proves that the effect had
        // added nothing.
        image.SceneObject.GetComponent<KxProgressMeshEffect>()!.Enabled = false;
        Engine.Tick();
        Assert.Equal(own, image.Mesh.VertexCount);
    }
}
