using System.Numerics;
using Kx.Engine.Content;
using Kx.Engine.Maths;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Engine.UI;

namespace Kx.UI;

/// <summary>
/// The updater's progress panel drawn with the game widgets: "Hotfix" (a canvas) holding
/// "Progress" with a framed bar "ProgressImage" and the outlined texts "ProgressText" and
/// "PercentText", the names the updater looks for.
/// </summary>
public static class UpdaterProgressPanel
{
    private static readonly Color32 FrameColor = new(235, 225, 190, 255);
    private static readonly Color32 FillColor = new(90, 200, 90, 255);

    /// <summary>Builds the panel under <paramref name="parent"/>; returns the "Progress" object.</summary>
    public static SceneObject Build(Transform parent)
    {
        var hotfix = new SceneObject("Hotfix", typeof(RectTransform), typeof(Canvas));
        hotfix.Transform.SetParent(parent, false);
        hotfix.GetComponent<Canvas>()!.SortingOrder = 10;

        var progress = Rect(hotfix.Transform, "Progress", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(640, 90));

        var bar = Rect(progress.Transform, "ProgressImage", new Vector2(0.5f, 0.5f), new Vector2(0, -15), new Vector2(600, 24)).AddComponent<Image>();
        bar.Sprite = FramedSprite();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        bar.SceneObject.AddComponent<KxProgressMeshEffect>();

        Label(progress.Transform, "ProgressText", new Vector2(-60, 20), new Vector2(480, 30), TextAnchor.MiddleLeft);
        Label(progress.Transform, "PercentText", new Vector2(260, 20), new Vector2(100, 30), TextAnchor.MiddleRight);
        return progress;
    }

    private static SceneObject Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rect = (RectTransform)obj.Transform;
        rect.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    private static void Label(Transform parent, string name, Vector2 position, Vector2 size, TextAnchor alignment)
    {
        var text = Rect(parent, name, new Vector2(0.5f, 0.5f), position, size).AddComponent<Text>();
        text.FontSize = 22;
        text.Alignment = alignment;
        text.RaycastTarget = false;

        // Without its shader the grown quads would show neighbouring atlas glyphs, so no outline then.
        var outline = text.SceneObject.AddComponent<KxTextOutline>();
        if (ShaderLibrary.Find(KxTextOutline.s_ShaderName) is { } shader)
        {
            text.Material = new Material(shader) { Name = "Pomu_TextOutline" };
            outline.OutlineColor = new Color(0.1f, 0.1f, 0.1f, 1f);
            outline.OutlineWidth = 2;
        }
    }

    /// <summary>16 x 16 pixels: a 4-pixel light frame around the fill colour, sliced at 4 pixels.</summary>
    private static Sprite FramedSprite()
    {
        const int size = 16;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = x < 4 || y < 4 || x >= size - 4 || y >= size - 4 ? FrameColor : FillColor;
                var i = ((y * size) + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        var texture = new TextureData("progress frame", size, size, pixels);
        return new Sprite("progress frame", texture, new Vector4(0, 0, size, size), new Vector2(0.5f, 0.5f), new Vector4(4, 4, 4, 4));
    }
}
